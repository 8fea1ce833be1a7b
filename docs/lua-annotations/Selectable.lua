---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A widget that pointers can press.
---@class Selectable : Behaviour
---@field Interactable boolean False greys it out and ignores presses.
Selectable = {}

