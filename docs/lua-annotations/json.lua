---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---JSON encoding and decoding. Integers and floats are kept apart; objects and arrays decoded from text keep their kind through json.object and json.array marker metatables.
---@class json
---@field null lightuserdata Stands for JSON null in both directions.
json = {}

---Encodes a value. A table is an array when marked by json.array, or when its keys are exactly 1..n; a table with holes ({1, nil, 3}) is therefore an object with the keys "1" and "3" — use json.null for a missing element. An unmarked empty table is an object unless empty_table_as_array is set. Object members come in Lua's table order, which is unspecified, even for a table decoded from text; sort_keys gives a stable order. Integers are written as integers, floats with a fraction or exponent. pretty indents by four spaces; sort_keys orders object keys. Raises for functions, userdata other than json.null, NaN, infinities, non-string keys of objects other than numbers, and nesting deeper than 512.
---@param value any
---@param options? { pretty?: boolean, sort_keys?: boolean, empty_table_as_array?: boolean }
---@return string
function json.encode(value, options) end

---Decodes JSON text. JSON null becomes json.null, also inside arrays, so an array keeps its length. A number without fraction or exponent becomes a Lua integer when it fits in 64 bits (up to 9223372036854775807) and a float above that, losing precision; 1.0 stays a float. On malformed input returns nil and a message.
---@param text string
---@return any
---@return string?
function json.decode(text) end

---Marks t (or a new table) as a JSON object and returns it.
---@param t? table
---@return table
function json.object(t) end

---Marks t (or a new table) as a JSON array and returns it.
---@param t? table
---@return table
function json.array(t) end

---True when v is a table marked as a JSON object.
---@param v any
---@return boolean
function json.isobject(v) end

---True when v is a table marked as a JSON array.
---@param v any
---@return boolean
function json.isarray(v) end

---Reads and decodes a file; a relative name is in the writable directory and a path outside it is refused. nil and a message when it cannot be read or parsed, or is refused.
---@param filename string
---@return any
---@return string?
function json.load(filename) end

---Encodes value (options as for encode) and writes it to a file; a relative name is in the writable directory and a path outside it is refused. true, or nil and a message when the file cannot be written or is refused.
---@param value any
---@param filename string
---@param options? table
---@return boolean?
---@return string?
function json.dump(value, filename, options) end

