---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A rewarded video closed.
---@class AdCloseEventArgs
---@field Reward boolean Whether the reward was earned.
---@field Message string The failure description; empty when the showing did not fail.
AdCloseEventArgs = {}

