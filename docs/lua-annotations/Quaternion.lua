---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A rotation value.
---@class Quaternion
---@field Identity Quaternion (read-only) (static)
Quaternion = {}

---The rotation of Euler angles in degrees.
---@param x number
---@param y number
---@param z number
---@return Quaternion
function Quaternion.Euler(x, y, z) end

---The Euler angles in degrees.
---@return Vector3
function Quaternion:ToEuler() end

