---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@class PolygonCollider2D : Collider2D
---@field Points Vector2[] At least three local corners in order around the outline.
PolygonCollider2D = {}

