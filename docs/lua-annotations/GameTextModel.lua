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

---@param key string
---@return string
function GameTextModel:GetText(key) end

---@param key string
---@param a1 any
---@return string
function GameTextModel:GetText(key, a1) end

---@param key string
---@param a1 any
---@param a2 any
---@return string
function GameTextModel:GetText(key, a1, a2) end

---@param key string
---@param a1 any
---@param a2 any
---@param a3 any
---@return string
function GameTextModel:GetText(key, a1, a2, a3) end

