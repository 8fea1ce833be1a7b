---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum AddressableKeyType
AddressableKeyType = {
    All = 0,
    InPack = 1,
    ToDownload = 2,
    Event = 3,
}

---@alias AddressableKeyTypeName "All"|"InPack"|"ToDownload"|"Event"
