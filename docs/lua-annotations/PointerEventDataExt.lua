---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@class PointerEventDataExt
PointerEventDataExt = {}

---The object of the first hit after the hits on curGo; nil when none lies beneath it, the first hit when curGo was not hit.
---@param results RaycastResult[]
---@param curGo SceneObject|nil
---@return SceneObject|nil
function PointerEventDataExt.GetNextRaycastObject(results, curGo) end

