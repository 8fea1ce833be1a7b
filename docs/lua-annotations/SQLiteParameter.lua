---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A named statement parameter; the name is written as in the SQL, prefix included (":id").
---@class SQLiteParameter
---@field Name string
SQLiteParameter = {}

