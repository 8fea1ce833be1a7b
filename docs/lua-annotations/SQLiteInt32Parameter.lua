---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@class SQLiteInt32Parameter : SQLiteParameter
---@field Value integer
SQLiteInt32Parameter = {}

