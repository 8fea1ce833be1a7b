---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Attribution events; outside the abroad version everything answers the empty text.
---@class AdjustAdapter
AdjustAdapter = {}

---@return string
function AdjustAdapter.GetNetworkName() end

---@return string
function AdjustAdapter.GetTrackerName() end

---@return string
function AdjustAdapter.GetAdid() end

---@param strEvent string
function AdjustAdapter.TrackEvent(strEvent) end

---@param strEvent string
---@param userid string
---@param serverTimeInS string
---@param withOpenTime boolean
function AdjustAdapter.TrackEventWithUidAndTime(strEvent, userid, serverTimeInS, withOpenTime) end

---@param strEvent string
---@param userid string
---@param price string
---@param currency string
---@param orderId string
function AdjustAdapter.TrackIAP(strEvent, userid, price, currency, orderId) end

