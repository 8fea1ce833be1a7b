---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Shows what lies below its object only where its image is opaque.
---@class Mask : Behaviour
---@field ShowMaskGraphic boolean
Mask = {}

