---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Content downloads by label set.
---@class AddressableManager
---@field Instance AddressableManager|nil (read-only) (static)
---@field bNeedAllRes boolean (static)
AddressableManager = {}

---@return string
function AddressableManager.GetAddressableLuaKey() end

---The size in KB, or in MB above 1024 KB, rounded to one decimal; and the unit text.
---@param sizeInBytes number
---@return number size
---@return string unit
function AddressableManager.GetFormatedDownloadSize(sizeInBytes) end

---@param eType AddressableKeyType|AddressableKeyTypeName
---@param resultCallback fun(arg1: boolean)|nil
---@param downloadCallback fun(arg1: number, arg2: number)|nil
---@param checkCatalog boolean
function AddressableManager:TryDownloadAsync(eType, resultCallback, downloadCallback, checkCatalog) end

---@param eType AddressableKeyType|AddressableKeyTypeName
---@param callback fun(arg1: number)|nil
function AddressableManager:GetDownloadSizeAsync(eType, callback) end

