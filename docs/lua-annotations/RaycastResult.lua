---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---One hit of a pointer ray cast.
---@class RaycastResult
---@field SceneObject SceneObject (read-only)
---@field Distance number (read-only)
---@field ScreenPosition Vector2 (read-only)
---@field WorldPosition Vector3 (read-only)
RaycastResult = {}

