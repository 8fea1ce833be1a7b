---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum LoadSceneMode
LoadSceneMode = {
    Single = 0,
    Additive = 1,
}

---@alias LoadSceneModeName "Single"|"Additive"
