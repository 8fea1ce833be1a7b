---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Overrides the sizes layout groups read from its object; negative values are not overridden.
---@class LayoutElement : Behaviour
---@field IgnoreLayout boolean
---@field MinWidth number
---@field MinHeight number
---@field PreferredWidth number
---@field PreferredHeight number
---@field FlexibleWidth number
---@field FlexibleHeight number
LayoutElement = {}

