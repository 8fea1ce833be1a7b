---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Hands its object's pointer events to the script handlers, one pointer at a time.
---@class LuaEventTrigger : Behaviour
---@field OnLuaBeginDrag fun(arg1: PointerEventData)
---@field OnLuaDrag fun(arg1: PointerEventData)
---@field OnLuaEndDrag fun(arg1: PointerEventData)
---@field OnLuaPointerClick fun(arg1: PointerEventData)
---@field OnLuaPointerDown fun(arg1: PointerEventData)
---@field OnLuaPointerExit fun(arg1: PointerEventData)
---@field OnLuaPointerUp fun(arg1: PointerEventData)
---@field OnLuaScroll fun(arg1: PointerEventData)
LuaEventTrigger = {}

---Drops all eight handlers.
function LuaEventTrigger:ClearLuaEvent() end

---@param d PointerEventData
function LuaEventTrigger:OnCancel(d) end

---@param d PointerEventData
function LuaEventTrigger:OnBeginDrag(d) end

---@param d PointerEventData
function LuaEventTrigger:OnDrag(d) end

---@param d PointerEventData
function LuaEventTrigger:OnEndDrag(d) end

---@param d PointerEventData
function LuaEventTrigger:OnPointerClick(d) end

---@param d PointerEventData
function LuaEventTrigger:OnPointerDown(d) end

---@param d PointerEventData
function LuaEventTrigger:OnPointerExit(d) end

---@param d PointerEventData
function LuaEventTrigger:OnPointerUp(d) end

---@param d PointerEventData
function LuaEventTrigger:OnScroll(d) end

