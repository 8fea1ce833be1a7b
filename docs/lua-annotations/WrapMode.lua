---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum WrapMode
WrapMode = {
    Once = 0,
    Loop = 1,
    PingPong = 2,
    Clamp = 3,
}

---@alias WrapModeName "Once"|"Loop"|"PingPong"|"Clamp"
