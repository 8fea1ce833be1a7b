---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Flies its object along a cubic curve in the plane, keeping its z.
---@class BezierMove2D
BezierMove2D = {}

---Starts a flight from config.from lasting time seconds (0 or less lands on config.to in the next frame); arrive is called on landing. A flight under way is dropped with its arrival action.
---@param config BezierConfig
---@param time number
---@param arrive fun()|nil
function BezierMove2D:MoveTo(config, time, arrive) end

