---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---An on/off switch that a click flips.
---@class Toggle : Selectable
---@field IsOn boolean Setting it calls the value listeners when it changes.
---@field Group ToggleGroup
Toggle = {}

---@param on boolean
function Toggle:SetIsOnWithoutNotify(on) end

---Adds a function called with the new state at every change.
---@param listener fun(arg1: boolean)
function Toggle:AddValueChangedListener(listener) end

