---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A warped decorative text with its shadow.
---@class ArtText
ArtText = {}

---Sets and warps the shadow and the content in the same frame.
---@param text string
function ArtText:SetText(text) end

