---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@class FileHelper
FileHelper = {}

---Deletes a file inside the writable directory; true only when one was deleted. A path leading outside raises.
---@param fullPath string|nil
---@return boolean
function FileHelper.RemoveFile(fullPath) end

