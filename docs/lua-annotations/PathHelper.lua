---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@class PathHelper
PathHelper = {}

---The writable data directory followed by "/".
---@return string
function PathHelper.GetWritablePath() end

---The content cache directory, ending in "cdn/".
---@return string
function PathHelper.GetCdnPath() end

