---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Downloads pictures by http or https URL into a cache kept for the whole run.
---@class LoadUrlImage
---@field Instance LoadUrlImage (read-only) (static)
LoadUrlImage = {}

---Calls back with the URL's picture, at once when cached; a failed download is logged and never calls back.
---@param url string
---@param callback fun(arg1: userdata|nil)|nil
function LoadUrlImage:LoadSprite(url, callback) end

