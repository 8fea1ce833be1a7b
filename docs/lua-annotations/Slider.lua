---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A value between a minimum and a maximum that presses and drags set.
---@class Slider : Selectable
---@field Value number Clamped to the range; a change calls the value listeners.
---@field MinValue number
---@field MaxValue number
Slider = {}

---@param value number
function Slider:SetValueWithoutNotify(value) end

---Adds a function called with the new value at every change.
---@param listener fun(arg1: number)
function Slider:AddValueChangedListener(listener) end

