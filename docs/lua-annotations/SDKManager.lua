---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The hub of the platform services: their reports reach these handlers on the main thread, once a frame. The handlers a script adds are removed when its scripts end (a restart or a live reload); the scripts that start next add their own.
---@class SDKManager : Behaviour
---@field Instance SDKManager (read-only) (static)
---@field purchaseClient PurchaseClient (read-only)
SDKManager = {}

---Login results.
---@param handler fun(arg1: any, arg2: LoginEventArgs)
function SDKManager:add_LuaOnLogin(handler) end

---@param handler fun(arg1: any, arg2: LoginEventArgs)
function SDKManager:remove_LuaOnLogin(handler) end

---Ad availability changes.
---@param handler fun(arg1: any, arg2: AdReadyEventArgs)
function SDKManager:add_LuaOnAdReady(handler) end

---@param handler fun(arg1: any, arg2: AdReadyEventArgs)
function SDKManager:remove_LuaOnAdReady(handler) end

---An ad was closed.
---@param handler fun(arg1: any, arg2: AdCloseEventArgs)
function SDKManager:add_LuaOnAdClose(handler) end

---@param handler fun(arg1: any, arg2: AdCloseEventArgs)
function SDKManager:remove_LuaOnAdClose(handler) end

---Purchase results.
---@param handler fun(arg1: any, arg2: PurchaseEventArgs)
function SDKManager:add_LuaOnPurchased(handler) end

---@param handler fun(arg1: any, arg2: PurchaseEventArgs)
function SDKManager:remove_LuaOnPurchased(handler) end

---Purchase service messages.
---@param handler fun(arg1: any, arg2: MessageEventArgs)
function SDKManager:add_LuaOnPurchaseUpdated(handler) end

---@param handler fun(arg1: any, arg2: MessageEventArgs)
function SDKManager:remove_LuaOnPurchaseUpdated(handler) end

