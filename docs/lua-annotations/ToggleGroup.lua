---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Keeps at most one of its toggles on.
---@class ToggleGroup : Behaviour
---@field AllowSwitchOff boolean False keeps one toggle on.
ToggleGroup = {}

---@return boolean
function ToggleGroup:AnyTogglesOn() end

---The first toggle that is on, or nil.
---@return Toggle|nil
function ToggleGroup:ActiveToggle() end

function ToggleGroup:SetAllTogglesOff() end

