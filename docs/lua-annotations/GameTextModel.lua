---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The text table of the current language; use GameTextModel.Instance.
---@class GameTextModel
---@field Instance GameTextModel (read-only) (static)
GameTextModel = {}

---@param text string
function GameTextModel:LoadText(text) end

---@param key string
---@return boolean
function GameTextModel:HasText(key) end

---The text of the key with any number of format arguments after it.
---@param key string
---@param ... any
---@return string
function GameTextModel:GetText(key, ...) end

