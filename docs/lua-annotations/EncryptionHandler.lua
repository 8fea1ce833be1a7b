---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Digests.
---@class EncryptionHandler
EncryptionHandler = {}

---MD5 of the UTF-8 bytes, 32 lower-case hexadecimal digits.
---@param msg string
---@return string
function EncryptionHandler.GetMD5(msg) end

---SHA-256 of the UTF-8 bytes, 64 lower-case hexadecimal digits.
---@param msg string
---@return string
function EncryptionHandler.GetSHA256HEX(msg) end

---HMAC-SHA256, 64 lower-case hexadecimal digits.
---@param key string
---@param data string
---@return string
function EncryptionHandler.GetHMAC_SHA256HEX(key, data) end

---The HMAC-SHA256 bytes decoded as UTF-8.
---@param key string
---@param data string
---@return string
function EncryptionHandler.GetHMAC_SHA256(key, data) end

---HMAC-SHA1 under a new random key per call, decoded as UTF-8.
---@param data string
---@return string
function EncryptionHandler.GetHMAC_SHA1(data) end

