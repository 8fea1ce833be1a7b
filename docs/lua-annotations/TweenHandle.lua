---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A running tween; kill it to stop it.
---@class TweenHandle
---@field IsActive boolean (read-only)
TweenHandle = {}

function TweenHandle:Kill() end

