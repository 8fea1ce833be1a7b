---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The transform of an interface element: anchors, pivot, size delta and anchored position.
---@class RectTransform : Transform
---@field AnchorMin Vector2
---@field AnchorMax Vector2
---@field Pivot Vector2
---@field SizeDelta Vector2
---@field AnchoredPosition Vector2
---@field Size Vector2 (read-only)
RectTransform = {}

---@param x number
function RectTransform:SetAnchoredPosX(x) end

---@param y number
function RectTransform:SetAnchoredPosY(y) end

