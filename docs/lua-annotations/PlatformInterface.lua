---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Device and platform questions; use PlatformInterface.Instance.
---@class PlatformInterface
---@field Instance PlatformInterface (read-only) (static)
PlatformInterface = {}

---@return boolean
function PlatformInterface:IsSystemIOS() end

---@return integer
function PlatformInterface:GetChannel() end

---@return string
function PlatformInterface:GetLocale() end

---@return string
function PlatformInterface:GetCountry() end

---@return string
function PlatformInterface:GenerateUUID() end

---@return string
function PlatformInterface:GetMCC() end

---@return string
function PlatformInterface:GetMNC() end

---@return string
function PlatformInterface:GetVendorID() end

---@return string
function PlatformInterface:GetVendorIDFromKeychain() end

---@return string
function PlatformInterface:GetDeviceModel() end

---@return string
function PlatformInterface:GetOSName() end

---@return string
function PlatformInterface:GetOSVersion() end

---@return string
function PlatformInterface:GetPackageName() end

---@return string
function PlatformInterface:GetAdvertisingIdentifier() end

---@return string
function PlatformInterface:GetIMEI() end

---@return string
function PlatformInterface:GetAndroidDeviceID() end

---@return string
function PlatformInterface:GetMacAddress() end

---@return boolean
function PlatformInterface:HasNotch() end

---@return string
function PlatformInterface:GetCurrentLanguage() end

---@return string
function PlatformInterface:GetStringFromClipboard() end

---@param text string
function PlatformInterface:SetString2Clipboard(text) end

---@return string
function PlatformInterface:GetFcmToken() end

function PlatformInterface:OpenAppSettings() end

