---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The map files of the content source by name ("island1" is Assets/Maps/island1.json); names are 1 to 64 letters, digits, '_' or '-', so no other file can be reached. The format is in docs/map-format.md.
---@class MapFiles
---@field StartMap string|nil (read-only) (static) The map the editor opens when it starts, or nil for a new map.
MapFiles = {}

---The names of the maps, sorted.
---@return string[]
function MapFiles.List() end

---@param name string|nil
---@return boolean
function MapFiles.IsValidName(name) end

---The map's JSON text, checked against the format and, when given, a list of the element names it may use. Raises with a message that says what is wrong.
---@param name string
---@param knownElements string[]|nil
---@return string
function MapFiles.Open(name, knownElements) end

---Checks the JSON text against the format and writes it through a temporary file and one rename, so the file on disk is the old map or the whole new one. Raises, leaving the old file, when the text breaks the format or the folder cannot be written.
---@param name string
---@param json string
function MapFiles.Save(name, json) end

