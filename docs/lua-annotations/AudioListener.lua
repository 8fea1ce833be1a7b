---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The volume and mute of every sound; both are kept in the preferences.
---@class AudioListener
---@field Volume number (static) Master volume, 0 to 1.
---@field Mute boolean (static)
AudioListener = {}

