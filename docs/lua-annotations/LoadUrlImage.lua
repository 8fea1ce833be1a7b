---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Downloads pictures by http or https URL into a cache kept for the whole run.
---
---A download fails when the server gives no whole answer within the build setting "UI.UrlImageTimeoutSeconds" (30 s), when the answer is larger than 8 MiB, or when it is not a PNG, JPEG, GIF or BMP picture of at most 4096 pixels a side (the size its header declares is checked before anything is decoded; a PNG must pass its checksums). Pictures decode off the game thread. The log line of a failure names the URL and the cause.
---@class LoadUrlImage
---@field Instance LoadUrlImage (read-only) (static)
LoadUrlImage = {}

---Calls back with the URL's picture, at once when cached; a failed download is logged and never calls back, but calls `failed`, when given, with its cause.
---@param url string
---@param callback fun(arg1: userdata|nil)|nil
---@param failed fun(arg1: string)|nil
function LoadUrlImage:LoadSprite(url, callback, failed) end

