---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A game element on the map; label and picture follow bShowName and bShowSprite every frame.
---@class MEElement : Behaviour
---@field ElementName string
---@field bShowName boolean
---@field bShowSprite boolean
---@field m_textMesh TextMeshText|nil
---@field m_spriteRenderer SpriteRenderer|nil
---@field ElementNameMapConfigList ElementNameMapConfigList|nil Element names to picture names.
---@field ImageConfigList ResConfigList|nil
MEElement = {}

---Sets ElementName and writes it into the label.
---@param elementName string
function MEElement:Init(elementName) end

