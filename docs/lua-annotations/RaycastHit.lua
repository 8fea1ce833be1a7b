---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---What a 3D ray cast hit; Collider is nil when nothing was hit.
---@class RaycastHit
---@field Point Vector3 (read-only)
---@field Normal Vector3 (read-only)
---@field Distance number (read-only)
---@field FaceIndex integer (read-only) -1 for box and sphere colliders.
---@field TextureCoord Vector2 (read-only)
---@field Collider Collider (read-only)
RaycastHit = {}

