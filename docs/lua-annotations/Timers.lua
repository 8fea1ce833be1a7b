---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Calls after a delay or at an interval of game time: scaled by Time.TimeScale (0 holds them) and held while the game is paused. A timer with an owner ends without calling once its owner is destroyed; every timer ends with the scripts.
---
---Errors raised in a timer's function are logged with their traceback; a repeating timer goes on.
---@class Timers
Timers = {}

---Calls once, seconds from now (0: in the next frame).
---@param seconds number
---@param callback fun()
---@return TimerHandle
function Timers.Delay(seconds, callback) end

---@param seconds number
---@param callback fun()
---@param owner EngineObject
---@return TimerHandle
function Timers.Delay(seconds, callback, owner) end

---Calls every interval seconds until cancelled, once per interval passed (at most once a frame when the interval is 0).
---@param interval number
---@param callback fun()
---@return TimerHandle
function Timers.Repeat(interval, callback) end

---count calls (-1: until cancelled); 0 raises.
---@param interval number
---@param callback fun()
---@param count integer
---@return TimerHandle
function Timers.Repeat(interval, callback, count) end

---@param interval number
---@param callback fun()
---@param count integer
---@param owner EngineObject
---@return TimerHandle
function Timers.Repeat(interval, callback, count, owner) end

