---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A slot showing a game element's picture, offset and sized by its display settings.
---@class ElementInUI
---@field content Image
---@field ElementConfigList ElementUIConfigList
---@field ImageConfigList ResConfigList
---@field ElementNameMapConfigList ElementNameMapConfigList
---@field UseConfigScaleAll boolean
ElementInUI = {}

---Finds, loads and shows the element's picture; complete runs once it has arrived or failed to (not when the element has no picture entry or the slot is gone).
---@param elementName string
---@param fadeIn boolean
---@param complete fun()|nil
function ElementInUI:Init(elementName, fadeIn, complete) end

---Applies the display settings again, for example after the slot was resized.
function ElementInUI:UpdateShow() end

