---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A 3D shape for ray casts; its layer is its object's layer.
---@class Collider : Behaviour
---@field Center Vector3
Collider = {}

