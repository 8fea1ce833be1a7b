---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The 7-character code of 32-bit integers.
---
---Encode takes a signed 32-bit integer (negative values too; a number outside -2147483648..2147483647 raises) and Decode gives it back with its sign. The code spells the integer's four bytes, least significant byte first, as one string of bits cut into five-bit symbols (each byte's high bits first; the last symbol is padded with zero bits), so it does not read as a number in base 32. Symbols are the digits 2-9 and the capital letters without L and O, in the build's order; Decode is case-sensitive: a lower-case letter counts as the symbol of value 0.
---@class Base32
Base32 = {}

---@param value integer
---@return string
function Base32.Encode(value) end

---0 for a text of any length but 7.
---@param str string
---@return integer
function Base32.Decode(str) end

