---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Clips what lies below its object to its rectangle.
---@class RectMask2D : Behaviour
RectMask2D = {}

