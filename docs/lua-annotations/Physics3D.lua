---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Ray casts against 3D colliders.
---@class Physics3D
---@field DefaultRaycastLayers integer (read-only) (static) Every layer except the one named "IgnoreRaycast".
Physics3D = {}

---The nearest hit at any distance on the default layers; Collider is nil when none.
---@param ray Ray
---@return RaycastHit
function Physics3D.Raycast(ray) end

---The nearest hit within maxDistance on the layers of layerMask; a ray that starts inside a collider does not hit it.
---@param ray Ray
---@param maxDistance number
---@param layerMask integer
---@return RaycastHit
function Physics3D.Raycast(ray, maxDistance, layerMask) end

