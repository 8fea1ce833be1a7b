---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum EBezierPosType
EBezierPosType = {
    Local = 0,
    World = 1,
}

---@alias EBezierPosTypeName "Local"|"World"
