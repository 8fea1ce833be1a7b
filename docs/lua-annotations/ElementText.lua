---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Shows the elements named by the sprite tags of its text-mesh text inline, from one atlas packed for that text.
---@class ElementText
---@field ElementNameMapConfigList ElementNameMapConfigList
---@field ElementConfigList ElementUIConfigList
---@field SpriteScale number
ElementText = {}

---Fetches the text again and rebuilds its atlas.
function ElementText:ShowElement() end

