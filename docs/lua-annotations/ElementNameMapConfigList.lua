---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Maps the element names written in texts to picture names.
---@class ElementNameMapConfigList
---@field Configs ElementNameMapConfig[]
ElementNameMapConfigList = {}

---The picture name of the first entry for the name; the name itself when there is none.
---@param elementName string
---@return string
function ElementNameMapConfigList:GetResourceName(elementName) end

