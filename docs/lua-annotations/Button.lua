---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Calls its click listeners when clicked.
---@class Button : Selectable
Button = {}

---Adds a function called at every click, after the listeners its document authored.
---@param listener fun()
function Button:AddClickListener(listener) end

---Drops the listeners added by scripts; those of the document stay.
function Button:RemoveAllClickListeners() end

