---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The application-wide manager; use ApplicationManager.Instance.
---@class ApplicationManager : Behaviour
---@field Instance ApplicationManager|nil (read-only) (static)
---@field FirstOpenTimeKey string (static) The preferences key of the first-open time (seconds since 1970 UTC).
---@field AppUrl string The store address of a newer client.
ApplicationManager = {}

---Kills every tween and loads the initial scene again.
function ApplicationManager:Restart() end

---Quits the application.
function ApplicationManager:Exit() end

