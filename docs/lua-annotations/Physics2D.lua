---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Ray casts against 2D colliders.
---@class Physics2D
Physics2D = {}

---The nearest hit of a ray in the plane, on the default layers; a collider the ray starts in is hit at distance 0.
---@param origin Vector2
---@param direction Vector2
---@return RaycastHit2D
function Physics2D.Raycast(origin, direction) end

---@param origin Vector2
---@param direction Vector2
---@param distance number
---@param layerMask integer
---@return RaycastHit2D
function Physics2D.Raycast(origin, direction, distance, layerMask) end

---The nearest 2D collider whose plane the 3D ray meets inside its shape.
---@param ray Ray
---@return RaycastHit2D
function Physics2D.GetRayIntersection(ray) end

---@param ray Ray
---@param distance number
---@param layerMask integer
---@return RaycastHit2D
function Physics2D.GetRayIntersection(ray, distance, layerMask) end

