---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Outlines an interface graphic with the "UI/Outline" shader; colour and width reach the material when the effect is made.
---@class UIOutline
---@field OutlineColor Color
---@field OutlineWidth integer
UIOutline = {}

---Grows every triangle of the mesh by OutlineWidth on each side.
---@param builder VertexBuilder
function UIOutline:ModifyMesh(builder) end

