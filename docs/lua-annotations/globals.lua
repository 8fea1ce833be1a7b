---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---True for nil and for a host object that the host considers destroyed.
---@param value any
---@return boolean
function IsAbsent(value) end

---Writes its arguments, converted with tostring and separated by tabs, to the host's log.
---@param ... any
function print(...) end

