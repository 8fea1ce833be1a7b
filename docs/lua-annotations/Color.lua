---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A colour value, four channels from 0 to 1.
---@class Color
---@field R number (read-only)
---@field G number (read-only)
---@field B number (read-only)
---@field A number (read-only)
Color = {}

---@param r number
---@param g number
---@param b number
---@return Color
function Color.New(r, g, b) end

---@param r number
---@param g number
---@param b number
---@param a number
---@return Color
function Color.New(r, g, b, a) end

