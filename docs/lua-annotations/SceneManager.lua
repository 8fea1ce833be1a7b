---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The loaded scenes.
---@class SceneManager
---@field ActiveSceneName string (read-only) (static)
SceneManager = {}

---The first active scene object of that name, or nil.
---@param name string
---@return SceneObject|nil
function SceneManager.Find(name) end

