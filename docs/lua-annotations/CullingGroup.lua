---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Spheres tested against a camera's view every frame; each change of a sphere's visibility is reported. Dispose a group when done with it.
---@class CullingGroup
---@field TargetCamera Camera|nil nil means the main camera.
---@field OnStateChanged fun(arg1: CullingGroupEvent) Called with a CullingGroupEvent for every sphere whose visibility changed.
---@field Count integer (read-only)
---@field IsDisposed boolean (read-only)
CullingGroup = {}

---@return CullingGroup
function CullingGroup.New() end

---Takes a list of spheres; the count becomes its length. Changing the list afterwards does not move the spheres: hand it over again.
---@param spheres BoundingSphere[]
function CullingGroup:SetBoundingSpheres(spheres) end

---@param count integer
function CullingGroup:SetBoundingSphereCount(count) end

---Whether the sphere at a 0-based index was in view at the last evaluation.
---@param index integer
---@return boolean
function CullingGroup:IsVisible(index) end

function CullingGroup:Dispose() end

