---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Reads a response body in pieces.
---@class HttpBufferReader
HttpBufferReader = {}

---The next byteNumber bytes, or nil (reading nothing) when fewer are left.
---@param byteNumber integer
---@return string|nil
function HttpBufferReader:read(byteNumber) end

---Bytes not yet read.
---@return integer
function HttpBufferReader:GetLeftLength() end

---True when nothing is left.
---@return boolean
function HttpBufferReader:End() end

