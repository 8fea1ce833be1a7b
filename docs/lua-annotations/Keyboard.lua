---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The keyboard as text typed into the window.
---@class Keyboard
Keyboard = {}

---The characters typed in this frame, in order ("" when none, and while a developer tool such as the Lua console takes the typing); a focused input field receives them too.
---@return string
function Keyboard.TypedThisFrame() end

