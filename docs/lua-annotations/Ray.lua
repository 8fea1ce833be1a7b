---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A half-line; its direction always has length 1.
---@class Ray
---@field Origin Vector3 (read-only)
---@field Direction Vector3 (read-only)
Ray = {}

---The point at a distance along the ray.
---@param distance number
---@return Vector3
function Ray:GetPoint(distance) end

---@param origin Vector3
---@param direction Vector3
---@return Ray
function Ray.New(origin, direction) end

