---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The mouse (or the last touch) in the current frame, to poll; pointer handlers on scene objects hear the same presses as events.
---
---Positions are screen pixels from the bottom-left corner, y up, as in `PointerEventData`. A click faster than a frame reads as pressed and as released in the same frame.
---@class Pointer
Pointer = {}

---Where the mouse is, or the last touch was.
---@return Vector2
function Pointer.Position() end

---Whether the button is held now, after the changes since the previous frame.
---@param button PointerButton|PointerButtonName
---@return boolean
function Pointer.IsDown(button) end

---Whether the button went down since the previous frame.
---@param button PointerButton|PointerButtonName
---@return boolean
function Pointer.PressedThisFrame(button) end

---Whether the button came up since the previous frame (also when the window lost the focus while it was held).
---@param button PointerButton|PointerButtonName
---@return boolean
function Pointer.ReleasedThisFrame(button) end

---How far the wheel turned since the previous frame, in steps: y up and away from the player, x to the right.
---@return Vector2
function Pointer.ScrollThisFrame() end

