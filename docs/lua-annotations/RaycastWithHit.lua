---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Ray casts that return the hit record; its Collider is nil when nothing was hit.
---@class RaycastWithHit
RaycastWithHit = {}

---Against 3D colliders, any distance, default layers.
---@param ray Ray
---@return RaycastHit
function RaycastWithHit.Raycast(ray) end

---@param ray Ray
---@param maxDistance number
---@param layerMask integer
---@return RaycastHit
function RaycastWithHit.RaycastWithLengthAndLayerMask(ray, maxDistance, layerMask) end

---Against 2D colliders in the plane.
---@param origin Vector2
---@param direction Vector2
---@return RaycastHit2D
function RaycastWithHit.Raycast2D(origin, direction) end

---The first 2D collider the 3D ray meets.
---@param ray Ray
---@param maxDistance number
---@param layerMask integer
---@return RaycastHit2D
function RaycastWithHit.Raycast2DWithLengthAndLayerMask(ray, maxDistance, layerMask) end

