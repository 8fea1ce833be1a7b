---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Places its children in equal cells.
---@class GridLayoutGroup : Behaviour
---@field CellSize Vector2
---@field Spacing Vector2
---@field ConstraintCount integer Columns (or rows) of a fixed constraint.
GridLayoutGroup = {}

