---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Collects error reports; every report appends "****", a line feed and its text to exceptionDetailStr.
---@class ExceptionMonitor
---@field exceptionDetailCount integer
---@field exceptionDetailStr string
---@field Instance ExceptionMonitor (read-only) (static) The registered monitor, or nil.
ExceptionMonitor = {}

function ExceptionMonitor:ResetExceptionDetail() end

---@param str string
function ExceptionMonitor.RecordDBException(str) end

