---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The rows of a query; values are integers, numbers, strings or nil. Rows and columns count from 0.
---
---Indices: `GetData(row, column)` and `GetRow(row)` count from 0, as `Rows` and `Cols` suggest; the tables they hand out (`Names`, the result of `GetRow`) are ordinary Lua sequences counting from 1, so `rows:GetData(0, 1) == rows:GetRow(0)[2]`. An index outside the data raises. An INTEGER column comes back as an integer, REAL as a float, TEXT as a string, BLOB as a string of bytes, NULL as nil.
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

