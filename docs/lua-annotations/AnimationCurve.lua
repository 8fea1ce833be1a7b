---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A keyed curve: cubic Hermite between keys, a wrap mode before the first and after the last.
---@class AnimationCurve
---@field Keys Keyframe[] A copy of the keys in time order; setting sorts them.
---@field Length integer (read-only) The number of keys.
---@field PreWrapMode WrapMode
---@field PostWrapMode WrapMode
AnimationCurve = {}

---@return AnimationCurve
function AnimationCurve.New() end

---@param timeStart number
---@param valueStart number
---@param timeEnd number
---@param valueEnd number
---@return AnimationCurve
function AnimationCurve.Linear(timeStart, valueStart, timeEnd, valueEnd) end

---Adds a flat key in time order; returns its 0-based index.
---@param time number
---@param value number
---@return integer
function AnimationCurve:AddKey(time, value) end

---@param time number
---@return number
function AnimationCurve:Evaluate(time) end

