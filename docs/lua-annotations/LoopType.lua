---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum LoopType
LoopType = {
    Restart = 0,
    Yoyo = 1,
    Incremental = 2,
}

---@alias LoopTypeName "Restart"|"Yoyo"|"Incremental"
