---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---In-app purchases; use SDKManager.Instance.purchaseClient.
---@class PurchaseClient
---@field Instance PurchaseClient (read-only) (static)
PurchaseClient = {}

---Starts the billing client with the products list (JSON); only the first call counts.
---@param initParameters string
function PurchaseClient:Init(initParameters) end

---Asks the player to buy; before Init the result is status 2 (not ready).
---@param productId string
function PurchaseClient:Purchase(productId) end

---Confirms that a paid purchase of the product was delivered. It names a product, not a purchase: with several unfinished purchases of one product the oldest is finished (and a warning logged), so deliver and finish them in the order they were reported.
---@param productId string
function PurchaseClient:Finish(productId) end

---Reports every unfinished purchase again.
function PurchaseClient:Restore() end

