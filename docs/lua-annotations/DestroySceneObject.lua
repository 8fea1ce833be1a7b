---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Removes a chosen object on request, for example from a button.
---@class DestroySceneObject : Behaviour
---@field obj SceneObject|nil The object to remove.
DestroySceneObject = {}

---Destroys obj at the end of the frame; nothing when obj is nil.
function DestroySceneObject:DestroyObject() end

