---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A map tile; its label shows its level (code ÷ 10) and/or its position less one, refreshed every frame.
---@class METile : Behaviour
---@field TileCode integer
---@field bShowLevel boolean
---@field bShowTilePos boolean
---@field m_meObjectComponent MEObject|nil
---@field m_textMesh TextMeshText|nil
METile = {}

---Sets TileCode.
---@param tileCode integer
function METile:Init(tileCode) end

