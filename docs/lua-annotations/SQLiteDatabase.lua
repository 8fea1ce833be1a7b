---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The encrypted local database. Failures are logged and come back as -1, nil or false.
---
---`SQLiteDatabase.Create(fileName)` opens (or creates) the file of that name in the writable directory; a file that is not a database under the game's key is deleted and made anew. `db:Open(path)` opens a file inside the writable directory (a bare name is taken from there; a path leading outside raises), and only on a closed database: on an open one it returns false and logs that the database is already open, leaving it on its file — `Close` first. Statements take parameters by name, prefix included (`":id"` in the SQL and in `CreateInt32Parameter(":id", 7)`); the parameter list may be nil. Only `Close` raises (a failed close).
---
---Statements run as written, except what would reach past the database's own file or weaken it, which fails as any statement does (-1 or nil, and a log line saying why): ATTACH, DETACH and VACUUM INTO, `load_extension`, the key pragmas (`key`, `rekey`, …), the cipher's pragmas but for reading `cipher_version`, and setting `journal_mode`, `synchronous`, `writable_schema`, `schema_version` or a pragma that names a folder. VACUUM itself runs. A statement stops when the script call that runs it passes the scripts' time limit. A text or blob holds at most 16 MiB, a statement's text at most 4 MiB, and a `Query` result at most 64 MiB of values: past it `Query` returns nil and logs "the result holds more than 64 MiB" — read large tables in pages (LIMIT, OFFSET).
---@class SQLiteDatabase
SQLiteDatabase = {}

---A database for the file in the writable directory.
---@param fileName string
---@return SQLiteDatabase
function SQLiteDatabase.Create(fileName) end

---Opens a database file inside the writable directory; a bare name is taken from there, a path leading outside raises.
---@param databasePath string
---@return boolean
function SQLiteDatabase:Open(databasePath) end

---@param tableName string
---@param columns ColumnInfo[]
---@return boolean
function SQLiteDatabase:CreateTable(tableName, columns) end

---Creates the table or adds missing columns; false, changing nothing, when the stored table does not fit.
---@param tableName string
---@param columns ColumnInfo[]
---@return boolean
function SQLiteDatabase:SyncTable(tableName, columns) end

---The number of changed rows, or -1.
---@param sql string
---@param parameters SQLiteParameter[]|nil
---@return integer
function SQLiteDatabase:Execute(sql, parameters) end

---The rows, or nil.
---@param sql string
---@param parameters SQLiteParameter[]|nil
---@return QueryData|nil
function SQLiteDatabase:Query(sql, parameters) end

---Runs the function in a transaction: commits when it returns true or nothing, rolls back when it returns false or raises; true when it committed.
---@param function fun(): any
---@return boolean
function SQLiteDatabase:Transaction(function) end

---@return boolean
function SQLiteDatabase:IsOpen() end

function SQLiteDatabase:Close() end

---@param name string
---@return SQLiteParameter
function SQLiteDatabase:CreateNullParameter(name) end

---@param name string
---@param value integer
---@return SQLiteParameter
function SQLiteDatabase:CreateInt32Parameter(name, value) end

---@param name string
---@param value integer
---@return SQLiteParameter
function SQLiteDatabase:CreateInt64Parameter(name, value) end

---@param name string
---@param value number
---@return SQLiteParameter
function SQLiteDatabase:CreateRealParameter(name, value) end

---@param name string
---@param value string|nil
---@return SQLiteParameter
function SQLiteDatabase:CreateTextParameter(name, value) end

---@param name string
---@param value string|nil
---@return SQLiteParameter
function SQLiteDatabase:CreateBlobParameter(name, value) end

