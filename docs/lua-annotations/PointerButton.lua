---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum PointerButton
PointerButton = {
    Left = 0,
    Right = 1,
    Middle = 2,
}

---@alias PointerButtonName "Left"|"Right"|"Middle"
