---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Social login; results reach SDKManager.LuaOnLogin.
---@class FacebookManager
---@field Instance FacebookManager (read-only) (static)
FacebookManager = {}

---With request false and a stored token, reports the cached login at once.
---@param request boolean
function FacebookManager:Login(request) end

---@return boolean
function FacebookManager:isLogined() end

function FacebookManager:Logout() end

---@return string
function FacebookManager:GetSavedName() end

---@return string
function FacebookManager:GetSavedEmail() end

---@return string
function FacebookManager:GetSavedPicture() end

---@param v string
function FacebookManager:SaveName(v) end

---@param v string
function FacebookManager:SaveEmail(v) end

---@param v string
function FacebookManager:SavePicture(v) end

