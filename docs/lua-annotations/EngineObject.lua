---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Anything the engine owns. A destroyed one reads as nil when handed to a script.
---@class EngineObject
---@field Name string
---@field InstanceId integer (read-only)
EngineObject = {}

---True for a destroyed object.
---@return boolean
function EngineObject:IsNull() end

---Destroys the object at the end of the frame.
function EngineObject:RemoveSelf() end

