---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A fog area's marker; the label shows FogId while bShowFogId is set.
---@class MEFog : Behaviour
---@field FogId string
---@field bShowFogId boolean
---@field m_textMesh TextMeshText|nil
MEFog = {}

---Sets FogId.
---@param fogId string
function MEFog:Init(fogId) end

