---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Holds one authored asset reference for scripts to load.
---@class AssetRefContainer : Behaviour
---@field assetRef userdata (read-only)
AssetRefContainer = {}

