---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@class Component : EngineObject
---@field SceneObject SceneObject (read-only)
---@field Transform Transform (read-only)
Component = {}

