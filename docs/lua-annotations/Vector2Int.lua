---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---An integer 2D vector value: tile coordinates.
---@class Vector2Int
---@field X integer (read-only)
---@field Y integer (read-only)
Vector2Int = {}

---@param x integer
---@param y integer
---@return Vector2Int
function Vector2Int.New(x, y) end

