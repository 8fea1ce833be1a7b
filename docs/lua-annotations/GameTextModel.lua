---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The text table of the current language; use GameTextModel.Instance.
---
---`GetText(key, ...)` looks the key up without regard to case or surrounding spaces and gives the key itself (lower-cased, trimmed) when the table lacks it. Up to three arguments fill the placeholders `{0}`, `{1}`, `{2}` of the text, which may carry a format (`{0:0.0}`, `{1:N0}`); numbers are formatted in the culture of the current language ("0,5" in German). nil becomes the empty text, true and false become "True" and "False", any other value is shown by its host type name — format tables yourself. A text whose placeholders do not fit the arguments is returned unformatted, with a warning in the log. `HasText` lower-cases but does not trim.
---@class GameTextModel
---@field Instance GameTextModel|nil (read-only) (static)
GameTextModel = {}

---@param text string|nil
function GameTextModel:LoadText(text) end

---@param key string
---@return boolean
function GameTextModel:HasText(key) end

---The text of the key with any number of format arguments after it.
---@param key string
---@param ... any
---@return string
function GameTextModel:GetText(key, ...) end

