---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---One sphere whose visibility changed.
---@class CullingGroupEvent
---@field Index integer (read-only) The sphere's 0-based position in the array.
---@field IsVisible boolean (read-only)
---@field WasVisible boolean (read-only)
---@field HasBecomeVisible boolean (read-only)
---@field HasBecomeInvisible boolean (read-only)
CullingGroupEvent = {}

