---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Builds a request body in blocks of a fixed size.
---@class HttpBufferWriter
HttpBufferWriter = {}

---Appends bytes to the body.
---@param bytes string
---@return boolean
function HttpBufferWriter:write(bytes) end

