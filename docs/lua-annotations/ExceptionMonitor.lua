---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Collects error reports; every report appends "****", a line feed and its text to exceptionDetailStr (a text past 4000 characters is cut, ending in "…(N characters)"; the details keep the newest 64 KiB of reports). From the 30th report on, each one opens the force-restart window.
---@class ExceptionMonitor : Behaviour
---@field exceptionDetailCount integer
---@field exceptionDetailStr string
---@field Instance ExceptionMonitor|nil (read-only) (static) The registered monitor, or nil.
ExceptionMonitor = {}

---Records one error.
---@param str string
function ExceptionMonitor:RecordException(str) end

function ExceptionMonitor:ResetExceptionDetail() end

---@param str string
function ExceptionMonitor.RecordDBException(str) end

---Opens the force-restart window with the text of descKey.
---@param descKey string
function ExceptionMonitor.OpenForceRestartWindow(descKey) end

