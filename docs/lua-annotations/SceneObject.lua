---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A node of the scene graph with a transform, children, an active flag and components.
---@class SceneObject : EngineObject
---@field Transform Transform (read-only)
---@field RectTransform RectTransform|nil (read-only) The transform when it is a rect transform, else nil.
---@field Tag string
---@field Layer integer
---@field ActiveSelf boolean (read-only)
---@field ActiveInHierarchy boolean (read-only)
SceneObject = {}

---An empty object at the root of the scene; give it components with AddComponent.
---@param name string
---@return SceneObject
function SceneObject.New(name) end

---An empty object under parent, at its origin.
---@param name string
---@param parent Transform|nil
---@return SceneObject
function SceneObject.New(name, parent) end

---An empty interface object (with a RectTransform) under parent, for example a canvas or a panel.
---@param name string
---@param parent Transform|nil
---@return SceneObject
function SceneObject.NewUI(name, parent) end

---A new instance of the template that original is an instance of (LoadTemplate, template:Instantiate), at once, under parent, as the template has it; raises for an object that is no template's instance.
---@param original SceneObject
---@param parent Transform|nil
---@return SceneObject
function SceneObject.Instantiate(original, parent) end

---@param value boolean
function SceneObject:SetActive(value) end

---@param tag string
---@return boolean
function SceneObject:CompareTag(tag) end

---The first component of the named type, or nil. The name is a class of this reference that is a Component ("RectTransform", "Canvas", "UIText") or a type that scene documents may name, and the component comes back as its own class. Components without script members of their own (the script runtime's manager) read as nil.
---@param typeName string
---@return Component|nil
function SceneObject:GetComponent(typeName) end

---Adds a component of the named type that documents may name and that has script members of its own; raises for any other name.
---@param typeName string
---@return Component
function SceneObject:AddComponent(typeName) end

---The table of the object's script component, or nil.
---@return table|nil
function SceneObject:GetLuaTable() end

---Detaches and destroys every child at once.
function SceneObject:RemoveChildren() end

