---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A loaded template (AddressableLoader.LoadTemplateAsset): a stored object with its children, instantiated at once.
---@class Template : EngineObject
Template = {}

---A new instance under parent (a root of the scene when nil), placed as the template has it.
---@param parent Transform|nil
---@return SceneObject
function Template:Instantiate(parent) end

---A new instance at position, in the parent's space (the world's when parent is nil).
---@param parent Transform|nil
---@param position Vector3
---@return SceneObject
function Template:Instantiate(parent, position) end

