---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The blocks of a body, in order.
---@class SlistQueue
---@field Head BufferBlock|nil (read-only) The first block, nil when empty.
---@field IsEmpty boolean (read-only)
SlistQueue = {}

