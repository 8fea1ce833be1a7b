---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The event system's record of one pointer.
---@class PointerEventData
---@field PointerId integer (read-only) Touches count from 0; mouse buttons are negative.
---@field Position Vector2 (read-only)
---@field Delta Vector2 (read-only)
---@field PressPosition Vector2 (read-only)
---@field ScrollDelta Vector2 (read-only)
---@field PointerCurrentRaycast RaycastResult (read-only)
---@field PointerPressRaycast RaycastResult (read-only)
---@field PointerEnter SceneObject|nil (read-only)
---@field PointerPress SceneObject|nil (read-only)
---@field PointerDrag SceneObject|nil (read-only)
---@field Dragging boolean (read-only)
---@field ClickCount integer (read-only)
PointerEventData = {}

---Hands the event to the next object beneath curGo in ray-cast order that handles clicks; true when one did.
---@param curGo SceneObject|nil
---@return boolean
function PointerEventData:PassClickEvent(curGo) end

---@param curGo SceneObject|nil
---@return boolean
function PointerEventData:PassDragEvent(curGo) end

---@param curGo SceneObject|nil
---@return boolean
function PointerEventData:PassPointerDownEvent(curGo) end

---@param curGo SceneObject|nil
---@return boolean
function PointerEventData:PassPointerUpEvent(curGo) end

---@param curGo SceneObject|nil
---@return boolean
function PointerEventData:PassBeginDragEvent(curGo) end

---@param curGo SceneObject|nil
---@return boolean
function PointerEventData:PassEndDragEvent(curGo) end

---@param curGo SceneObject|nil
---@return boolean
function PointerEventData:PassPointerExitEvent(curGo) end

---@param curGo SceneObject|nil
---@return boolean
function PointerEventData:PassScrollEvent(curGo) end

