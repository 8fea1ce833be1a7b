---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum EBezierEaseType
EBezierEaseType = {
    Linear = 0,
    Sin = 1,
}

---@alias EBezierEaseTypeName "Linear"|"Sin"
