---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---One line of editable text, typed while the field has the focus.
---@class InputField : Selectable
---@field Text string Setting it calls the value listeners when it changes.
---@field CharacterLimit integer 0 for no limit.
---@field ReadOnly boolean
---@field CaretPosition integer
---@field IsFocused boolean (read-only)
---@field SelectedText string (read-only)
InputField = {}

---@param text string|nil
function InputField:SetTextWithoutNotify(text) end

---Gives the field the focus.
function InputField:ActivateInputField() end

---Ends the editing; the end-edit listeners hear it.
function InputField:DeactivateInputField() end

function InputField:SelectAll() end

---Adds a function called with the text at every change.
---@param listener fun(arg1: string)
function InputField:AddValueChangedListener(listener) end

---Adds a function called with the text when editing ends.
---@param listener fun(arg1: string)
function InputField:AddEndEditListener(listener) end

---Adds a function called with the text when Enter is pressed.
---@param listener fun(arg1: string)
function InputField:AddSubmitListener(listener) end

