---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Draws a sprite in the world at its pixel size over its pixels-per-unit, tinted.
---@class SpriteRenderer : Behaviour
---@field Sprite userdata|nil A sprite from AddressableLoader.LoadSprite, or nil.
---@field Color Color
---@field SortingOrder integer Lower orders draw first.
SpriteRenderer = {}

