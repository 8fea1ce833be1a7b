---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A 3D vector value.
---@class Vector3
---@field X number (read-only)
---@field Y number (read-only)
---@field Z number (read-only)
Vector3 = {}

---@param x number
---@param y number
---@param z number
---@return Vector3
function Vector3.New(x, y, z) end

