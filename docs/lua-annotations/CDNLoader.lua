---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Reads loose files of the local content cache.
---@class CDNLoader
CDNLoader = {}

---Reads a text file inside the writable directory (the content cache is there); a path leading outside raises.
---@param fullPath string
---@param callback fun(arg1: string|nil)|nil
function CDNLoader.LoadText(fullPath, callback) end

