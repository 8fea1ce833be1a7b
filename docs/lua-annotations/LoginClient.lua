---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Platform account login; this build answers "Not Support.".
---@class LoginClient
---@field Instance LoginClient (read-only) (static)
LoginClient = {}

---@param param string
function LoginClient:Login(param) end

function LoginClient:Logout() end

