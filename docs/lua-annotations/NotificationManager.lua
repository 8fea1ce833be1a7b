---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Local notifications on the channels "Tolvi" and "fcm_push".
---@class NotificationManager : Behaviour
---@field Instance NotificationManager (read-only) (static)
---@field DefaultChannelId string (read-only) (static)
---@field NewsChannelId string (read-only) (static)
NotificationManager = {}

---@param title string
---@param content string
---@param seconds integer
function NotificationManager:ScheduleNotifi(title, content, seconds) end

function NotificationManager:CancelAllNotifi() end

---Waits one frame; the callback is not called on these platforms.
---@param callback fun(arg1: string)
function NotificationManager:RequestAuthorization(callback) end

