---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum RotateMode
RotateMode = {
    Fast = 0,
    FastBeyond360 = 1,
    LocalAxisAdd = 2,
}

---@alias RotateModeName "Fast"|"FastBeyond360"|"LocalAxisAdd"
