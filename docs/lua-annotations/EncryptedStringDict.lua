---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A string dictionary kept enciphered in a file of the writable directory; Serialize writes it.
---
---The two stores differ in what survives a reload and in which members write the file. SimpleStringDict keeps every entry, empty texts included; EncryptedStringDict does not write an entry whose key or value is empty, so after a reload it is gone. Set never writes; Serialize writes the whole file; Remove writes when it removed something; EncryptedStringDict's Clear and FromJson (with a non-empty text) write too, SimpleStringDict's FromJson changes memory only. Get of a missing key is the empty text. A file that cannot be read is moved aside when the store loads it (kept in the writable directory as "<name>.damaged-<UTC time>", the newest five), and the store starts with what it read before the damage. The file name is a name in the writable directory, possibly under folders of it ("saves/slot1"), which Serialize makes when they are missing; a name with ".." or a root is refused with an error.
---@class EncryptedStringDict
---@field formatVersion integer
EncryptedStringDict = {}

---A store for the file, loaded from it.
---@param fileName string
---@return EncryptedStringDict
function EncryptedStringDict.Create(fileName) end

---@param fileName string
---@return boolean
function EncryptedStringDict:Init(fileName) end

---@param key string
---@return boolean
function EncryptedStringDict:HasKey(key) end

---The value, or the empty text.
---@param key string
---@return string
function EncryptedStringDict:Get(key) end

---Its entries count against the scripts' memory limit while a script holds the store; past it Set raises "not enough memory" and stores nothing.
---@param key string
---@param value string|nil
function EncryptedStringDict:Set(key, value) end

---@param key string|nil
function EncryptedStringDict:Remove(key) end

function EncryptedStringDict:Clear() end

---@return boolean
function EncryptedStringDict:IsEmpty() end

---@return string
function EncryptedStringDict:ToJson() end

---@param strJson string
function EncryptedStringDict:FromJson(strJson) end

---Writes the whole file, making its folder when missing; false (logged) when it could not be written.
---@return boolean
function EncryptedStringDict:Serialize() end

function EncryptedStringDict:Deserialize() end

---Moves the store's file aside (kept, as a damaged one is).
function EncryptedStringDict:ReadException() end

---Moves the store's file aside (kept, as a damaged one is).
function EncryptedStringDict:ParseException() end

