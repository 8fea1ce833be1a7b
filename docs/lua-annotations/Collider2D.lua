---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A 2D shape for ray casts, in the plane z of its object; its layer is its object's layer.
---@class Collider2D : Behaviour
---@field Offset Vector2
Collider2D = {}

---Whether a world point lies on or inside the shape.
---@param point Vector2
---@return boolean
function Collider2D:OverlapPoint(point) end

