---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A 2D vector value.
---@class Vector2
---@field X number (read-only)
---@field Y number (read-only)
Vector2 = {}

---@param x number
---@param y number
---@return Vector2
function Vector2.New(x, y) end

