---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---One key of a curve: a value at a time and the slopes arriving and leaving.
---@class Keyframe
---@field Time number (read-only)
---@field Value number (read-only)
---@field InTangent number (read-only)
---@field OutTangent number (read-only)
Keyframe = {}

---@param time number
---@param value number
---@return Keyframe
function Keyframe.New(time, value) end

---@param time number
---@param value number
---@param inTangent number
---@param outTangent number
---@return Keyframe
function Keyframe.New(time, value, inTangent, outTangent) end

