---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A bar whose handle shows the part in view.
---@class Scrollbar : Selectable
---@field Value number 0…1 along the bar.
---@field Size number The handle's share of the bar, 0…1.
Scrollbar = {}

