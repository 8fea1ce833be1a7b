---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A message of the purchase service: the product information.
---@class MessageEventArgs
---@field Message string|nil
MessageEventArgs = {}

