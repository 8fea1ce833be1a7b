---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Display settings per element picture name.
---@class ElementUIConfigList
---@field Configs ElementUIConfig[]
ElementUIConfigList = {}

---The first entry with the name; nil, with a warning in the log, when there is none.
---@param name string
---@return ElementUIConfig|nil
function ElementUIConfigList:GetConfigByName(name) end

