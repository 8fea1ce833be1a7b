---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---One element name and its picture name.
---@class ElementNameMapConfig
---@field elementName string
---@field resourceName string
ElementNameMapConfig = {}

