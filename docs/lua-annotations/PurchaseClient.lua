---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---In-app purchases; use SDKManager.Instance.purchaseClient.
---@class PurchaseClient
---@field Instance PurchaseClient (read-only) (static)
PurchaseClient = {}

---Starts the billing client with the products list (JSON); only the first call counts.
---@param initParameters string
function PurchaseClient:Init(initParameters) end

---@param productId string
function PurchaseClient:Purchase(productId) end

---Confirms that a paid purchase was delivered.
---@param productId string
function PurchaseClient:Finish(productId) end

---Reports every unfinished purchase again.
function PurchaseClient:Restore() end

