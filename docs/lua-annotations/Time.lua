---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Frame time, in seconds.
---@class Time
---@field DeltaTime number (read-only) (static) Scaled duration of the current frame.
---@field UnscaledDeltaTime number (read-only) (static)
---@field Now number (read-only) (static) Scaled time since start.
---@field UnscaledNow number (read-only) (static)
---@field RealtimeSinceStartup number (read-only) (static)
---@field FrameCount integer (read-only) (static)
---@field TimeScale number (static)
---@field FixedDeltaTime number (read-only) (static)
Time = {}

