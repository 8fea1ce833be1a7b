---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A progress bar that climbs towards its target at a limited rate.
---@class EaseSlider
---@field slider Slider
---@field consistencyCallback fun(arg1: number)
EaseSlider = {}

---@param value number
function EaseSlider:SetValue(value) end

---@return number
function EaseSlider:GetValue() end

---@return number
function EaseSlider:GetValueForDisplay() end

