---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum ResultCode
ResultCode = {
    Succeeded = 0,
    Not2xx = 1,
    Abort = 2,
    Timeout = 3,
    LowSpeed = 4,
    Unavailable = 5,
    Except = 6,
    Unknown = 7,
}

---@alias ResultCodeName "Succeeded"|"Not2xx"|"Abort"|"Timeout"|"LowSpeed"|"Unavailable"|"Except"|"Unknown"
