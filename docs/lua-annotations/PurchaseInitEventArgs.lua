---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Declared; no bridge raises it.
---@class PurchaseInitEventArgs
---@field Platform string|nil
---@field Result integer
PurchaseInitEventArgs = {}

