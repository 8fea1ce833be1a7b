---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Lines its children up along one axis.
---@class HorizontalOrVerticalLayoutGroup : Behaviour
---@field Spacing number
---@field ReverseArrangement boolean
HorizontalOrVerticalLayoutGroup = {}

