---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The customer-support bridge; use AiHelpManager.Instance.
---@class AiHelpManager
---@field Instance AiHelpManager (read-only) (static)
---@field isInited boolean (read-only)
AiHelpManager = {}

---@param lang Language|LanguageName
---@return string
function AiHelpManager.LangConvert(lang) end

---@param lang Language|LanguageName
function AiHelpManager:UpdateLang(lang) end

---@param uid string
---@param userName string
---@param tags string
---@param customData string
function AiHelpManager:ShowFAQ(uid, userName, tags, customData) end

