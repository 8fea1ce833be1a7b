---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The mesh of an interface graphic being rebuilt, as handed to mesh effects.
---@class VertexBuilder
---@field CurrentVertexCount integer (read-only)
---@field CurrentIndexCount integer (read-only)
VertexBuilder = {}

