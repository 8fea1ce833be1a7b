---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The 7-character code of 32-bit integers.
---@class Base32
Base32 = {}

---@param value integer
---@return string
function Base32.Encode(value) end

---0 for a text of any length but 7.
---@param str string
---@return integer
function Base32.Decode(str) end

