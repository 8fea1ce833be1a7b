---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The language model; use LocalizationModel.Instance.
---@class LocalizationModel
---@field Instance LocalizationModel|nil (read-only) (static)
---@field LANGUAGE_KEY string (read-only) (static)
---@field Isloaded boolean (read-only)
---@field bold boolean (read-only)
LocalizationModel = {}

---@return Language
function LocalizationModel:GetCurLanguage() end

---@return string
function LocalizationModel:GetCurLanguageInString() end

---@return Language[]
function LocalizationModel:GetLanguageOptions() end

---@param language string
---@return string
function LocalizationModel:GetLanguageAbbreviation(language) end

---@return ResConfig|nil
function LocalizationModel:GetTextFile() end

---@return ResConfig|nil
function LocalizationModel:GetTitleLogo() end

---@return boolean
function LocalizationModel:IsLanguageCJK() end

---@return Language
function LocalizationModel:GetDefaultLanguage() end

---@param str string
---@return Language
function LocalizationModel:FromString(str) end

---@param language Language|LanguageName
function LocalizationModel:ChangeLanguage(language) end

---@param language string
function LocalizationModel:ChangeLanguageWithString(language) end

