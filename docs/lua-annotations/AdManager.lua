---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Rewarded video ads; reports reach SDKManager's handlers.
---@class AdManager : Behaviour
---@field Instance AdManager (read-only) (static)
---@field bAdReady boolean (read-only)
---@field adReward boolean (read-only)
---@field message string (read-only)
AdManager = {}

---@return boolean
function AdManager:IsRVReady() end

---Starts a rewarded video; false when none is ready.
---@return boolean
function AdManager:ShowRV() end

