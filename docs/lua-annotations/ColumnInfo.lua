---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A declared table column.
---@class ColumnInfo
---@field Name string
---@field Type string The SQL type as written.
---@field PrimaryKey boolean
ColumnInfo = {}

---@param name string
---@param type string
---@param primaryKey boolean
---@return ColumnInfo
function ColumnInfo.New(name, type, primaryKey) end

