---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---What a 2D ray cast hit; Collider is nil when nothing was hit.
---@class RaycastHit2D
---@field Centroid Vector2 (read-only)
---@field Point Vector2 (read-only)
---@field Normal Vector2 (read-only)
---@field Distance number (read-only)
---@field Fraction number (read-only) Distance as a fraction of the distance limit; 0 for an unlimited cast.
---@field Collider Collider2D (read-only)
RaycastHit2D = {}

