---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A running tween. Its setters return it, so calls chain; every call on a tween that has ended (finished, killed, or its target destroyed) does nothing.
---@class TweenHandle
---@field IsActive boolean (read-only) True while it runs or waits for its delay.
TweenHandle = {}

---@param ease Ease|EaseName
---@return TweenHandle
function TweenHandle:SetEase(ease) end

---Number of runs; -1 runs until killed.
---@param loops integer
---@return TweenHandle
function TweenHandle:SetLoops(loops) end

---@param loops integer
---@param type LoopType|LoopTypeName
---@return TweenHandle
function TweenHandle:SetLoops(loops, type) end

---Waits before starting; the start value is read when it starts.
---@param seconds number
---@return TweenHandle
function TweenHandle:SetDelay(seconds) end

---True runs it on real time, so a time scale of 0 does not hold it.
---@param ignoreTimeScale boolean
---@return TweenHandle
function TweenHandle:SetUpdate(ignoreTimeScale) end

---Calls the function once when the tween finishes, or is completed; never when it is killed or its target is destroyed.
---@param callback fun()
---@return TweenHandle
function TweenHandle:OnComplete(callback) end

---Runs the other way: from the value the tween was given, shown at once, to the value the target has. Call it in the frame the tween was made.
---@return TweenHandle
function TweenHandle:From() end

---Stops it where it is, without its completion.
function TweenHandle:Kill() end

---With complete, first jumps to the end and calls the completion.
---@param complete boolean
function TweenHandle:Kill(complete) end

---Jumps to the end and calls the completion.
function TweenHandle:Complete() end

