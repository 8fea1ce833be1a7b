---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Pans the main camera with the pointer so the world under it follows it; hand it the input surface's pointer-down, drag and pointer-up events.
---@class CameraDrag
---@field IslandInput SceneObject The input surface.
CameraDrag = {}

---Remembers where the pointer and the camera start.
---@param d PointerEventData
function CameraDrag:OnDown(d) end

---Moves the camera by the pointer's way since OnDown, in world units; ignored after OnUp.
---@param d PointerEventData
function CameraDrag:OnDrag(d) end

---Ends the drag.
---@param d PointerEventData
function CameraDrag:OnUp(d) end

---Deactivates IslandInput.
function CameraDrag:OnCloseInput() end

