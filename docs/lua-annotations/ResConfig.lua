---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A short name for a content item.
---@class ResConfig
---@field shortName string
---@field fileKey string
---@field assetReference userdata
ResConfig = {}

