---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Tweens and calls on one time line, run as one tween. Add to it in the frame it was made; the tweens added run only in it. It ends, without any call, when the target of one of its tweens is destroyed.
---@class TweenSequence
---@field Handle TweenHandle (read-only) The sequence as a tween: its loops, delay, completion, kill.
---@field IsActive boolean (read-only)
TweenSequence = {}

---Adds a new tween after everything added so far.
---@param tween TweenHandle
---@return TweenSequence
function TweenSequence:Append(tween) end

---Adds a new tween that starts with the one appended last.
---@param tween TweenHandle
---@return TweenSequence
function TweenSequence:Join(tween) end

---Adds a new tween that starts at seconds into the sequence.
---@param at number
---@param tween TweenHandle
---@return TweenSequence
function TweenSequence:Insert(at, tween) end

---Adds a pause after everything added so far.
---@param seconds number
---@return TweenSequence
function TweenSequence:AppendInterval(seconds) end

---Adds a call after everything added so far.
---@param callback fun()
---@return TweenSequence
function TweenSequence:AppendCallback(callback) end

---Adds a call at seconds into the sequence.
---@param at number
---@param callback fun()
---@return TweenSequence
function TweenSequence:InsertCallback(at, callback) end

---Number of runs; -1 runs until killed.
---@param loops integer
---@return TweenSequence
function TweenSequence:SetLoops(loops) end

---@param loops integer
---@param type LoopType|LoopTypeName
---@return TweenSequence
function TweenSequence:SetLoops(loops, type) end

---@param seconds number
---@return TweenSequence
function TweenSequence:SetDelay(seconds) end

---Calls the function once when the sequence finishes or is completed.
---@param callback fun()
---@return TweenSequence
function TweenSequence:OnComplete(callback) end

---Stops it and every tween in it, without any call.
function TweenSequence:Kill() end

---Jumps to the end, making the calls not yet made, and calls the completion.
function TweenSequence:Complete() end

