---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A purchase result: status 0 paid (or restored), 1 cancelled, 2 not ready, 4 unknown product, 6 not recorded.
---@class PurchaseEventArgs
---@field PurchaseStatus integer
---@field ProductId string|nil
---@field OrderId string|nil Not filled by the billing bridge; the order id is in Data.
---@field Message string|nil
---@field Data string|nil The receipt (JSON: orderId, productId, purchaseTime, purchaseToken).
---@field Signature string|nil RSA-SHA256 signature of Data in Base64.
PurchaseEventArgs = {}

