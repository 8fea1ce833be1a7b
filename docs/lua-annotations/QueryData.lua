---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The rows of a query; values are integers, numbers, strings or nil. Rows and columns count from 0.
---@class QueryData
---@field Rows integer (read-only)
---@field Cols integer (read-only)
---@field Names string[] (read-only) The column names, as a new table.
QueryData = {}

---The value in row x, column y.
---@param x integer
---@param y integer
---@return any
function QueryData:GetData(x, y) end

---The values of row i, as a new table.
---@param i integer
---@return any[]
function QueryData:GetRow(i) end

