---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The keyboard in the current frame: keys held, pressed and released, and the text typed.
---
---Every key change between two frames reaches the next frame, in order: a key tapped faster than a frame reads as pressed and as released in the same frame, and not as down. While a developer tool such as the Lua console takes the typing, every key reads as up and nothing as typed.
---@class Keyboard
Keyboard = {}

---The characters typed in this frame, in order ("" when none, and while a developer tool such as the Lua console takes the typing); a focused input field receives them too.
---@return string
function Keyboard.TypedThisFrame() end

---Whether the key is held now, after the changes since the previous frame.
---@param key Key|KeyName
---@return boolean
function Keyboard.IsDown(key) end

---Whether the key went down since the previous frame (a held key's repeats do not count).
---@param key Key|KeyName
---@return boolean
function Keyboard.PressedThisFrame(key) end

---Whether the key came up since the previous frame.
---@param key Key|KeyName
---@return boolean
function Keyboard.ReleasedThisFrame(key) end

---The names of the keys that went down since the previous frame, in the order they did (a key pressed twice is named twice); an empty list when none.
---@return string[]
function Keyboard.KeysPressedThisFrame() end

---Whether the platform's back went down since the previous frame: on the desktop, the Escape key.
---@return boolean
function Keyboard.BackPressed() end

