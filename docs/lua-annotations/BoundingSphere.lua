---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A sphere in world units.
---@class BoundingSphere
---@field Position Vector3 (read-only)
---@field Radius number (read-only)
BoundingSphere = {}

---@param position Vector3
---@param radius number
---@return BoundingSphere
function BoundingSphere.New(position, radius) end

