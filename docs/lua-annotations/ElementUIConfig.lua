---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---How one element picture is shown: its scale and offset.
---@class ElementUIConfig
---@field name string
---@field scale number
---@field offset Vector2
ElementUIConfig = {}

