---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The data configuration lists by name.
---@class DataResource
---@field ConfigMap table<string, ResConfigList> (static) A copy of the map as a table; assigning a table replaces the map.
DataResource = {}

---@param callback fun(arg1: boolean)|nil
function DataResource.LoadDataConfig(callback) end

