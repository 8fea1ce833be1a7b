---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A picture widget.
---@class Image : Graphic
---@field FillAmount number
---@field Sprite userdata|nil A sprite from AddressableLoader.LoadSprite, or nil.
Image = {}

function Image:SetNativeSize() end

