---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A pending timer.
---@class TimerHandle
---@field IsActive boolean (read-only) True while it will still call.
---@field Fired integer (read-only) How many times it has called; 0 once it has ended.
TimerHandle = {}

---It calls no more.
function TimerHandle:Cancel() end

