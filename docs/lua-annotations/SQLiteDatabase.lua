---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The encrypted local database. Failures are logged and come back as -1, nil or false.
---
---`SQLiteDatabase.Create(fileName)` opens (or creates) the file of that name in the writable directory and checks it. A file is never deleted: one that is damaged (not a database under the game's key, malformed, cut short, or missing while its copy is there) is moved aside in the writable directory (`island.db.damaged-20270104T153600Z`, with its journal or WAL beside it; the newest five are kept) and its last good copy (`island.db.lastgood`) is put in its place, or a fresh database when there is none. `Recovery` says which happened and `RecoveryNote` says it in words: "opened", "fresh", "restored" ("restored from the copy of 2027-01-04 15:36:00 UTC", the time also in `CopyTime`), "damaged" ("damaged and moved aside as island.db.damaged-…": a fresh database took its place) or "closed" (busy or locked: left alone, every statement fails). The last good copy is made with the library's online backup after a sound open, on `Close`, on `KeepCopy`, when the scripts stop (the end of each play) and just before a content update switches the content in use. A damaged page found while playing fails that statement with `LastFailure` "damaged"; the next statement outside a transaction recovers as an open does (`Recoveries` counts up) and goes on. A full disk fails with `LastFailure` "full", nothing on disk changed, and the next save works once there is room. `db:Open(path)` opens a file inside the writable directory (a bare name is taken from there; a path leading outside raises), without the check, and only on a closed database: on an open one it returns false and logs that the database is already open, leaving it on its file — `Close` first. Statements take parameters by name, prefix included (`":id"` in the SQL and in `CreateInt32Parameter(":id", 7)`); the parameter list may be nil. Only `Close` raises (a failed close).
---
---Statements run as written, except what would reach past the database's own file or weaken it, which fails as any statement does (-1 or nil, and a log line saying why): ATTACH, DETACH and VACUUM INTO, `load_extension`, the key pragmas (`key`, `rekey`, …), the cipher's pragmas but for reading `cipher_version`, and setting `journal_mode`, `synchronous`, `writable_schema`, `schema_version` or a pragma that names a folder. VACUUM itself runs. A statement stops when the script call that runs it passes the scripts' time limit. A text or blob holds at most 16 MiB, a statement's text at most 4 MiB, and a `Query` result at most 64 MiB of values: past it `Query` returns nil and logs "the result holds more than 64 MiB" — read large tables in pages (LIMIT, OFFSET).
---@class SQLiteDatabase
---@field Recovery string (read-only) What the open found: "opened", "fresh", "restored", "damaged" or "closed"; changes when damage is recovered while playing.
---@field RecoveryNote string (read-only) The same in words, for the log: "restored from the copy of <time> UTC", "damaged and moved aside as <name>", "fresh", ….
---@field CopyTime integer (read-only) When the restored copy was made, in seconds since 1970 (for os.date); 0 unless restored.
---@field MovedAside string (read-only) The name the damaged file was given in the writable directory, or "".
---@field Recoveries integer (read-only) How many times damage was recovered, at open or while playing: a script that sees it grow tells the player.
---@field LastFailure string (read-only) Why the last statement or transaction failed: "full" (no space left), "damaged" (the next statement recovers), "error", or "".
---@field LastError string (read-only) The library's message for the last failure, or "".
SQLiteDatabase = {}

---A database for the file in the writable directory, checked and recovered.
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

---Checks the database and, when sound, makes it the file's last good copy; false when it could not (logged).
---@return boolean
function SQLiteDatabase:KeepCopy() end

---For tables that no longer fit: moves the file and its copy aside (`….unfit-<time>`) and opens a fresh database in its place; the old file's new name, or nil.
---@return string|nil
function SQLiteDatabase:StartAfresh() end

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

