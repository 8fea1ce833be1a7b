---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Analytics events, user properties and crash-report breadcrumbs.
---@class FirebaseManager
---@field Instance FirebaseManager (read-only) (static)
FirebaseManager = {}

---@param uid string
function FirebaseManager:SetUserId(uid) end

---@param key string
---@param value string
function FirebaseManager:SetUserProperty(key, value) end

---@param newLevel integer
function FirebaseManager:LogLevelUpEvent(newLevel) end

---@param evt string
---@param jsonData string
function FirebaseManager:LogEvent(evt, jsonData) end

---@param message string
function FirebaseManager:CrashlyticsLog(message) end

---@param key string
---@param value string
function FirebaseManager:CrashlyticsSetKeyValue(key, value) end

