---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A text-mesh text, in an interface or in the world.
---@class TextMeshText : Graphic
---@field Text string
---@field FontSize number
TextMeshText = {}

