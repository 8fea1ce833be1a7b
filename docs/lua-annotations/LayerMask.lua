---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Layer masks are integers with bit n for layer n; the layers are named in the build settings.
---@class LayerMask
LayerMask = {}

---The layer's number, or -1.
---@param name string
---@return integer
function LayerMask.NameToLayer(name) end

---The layer's name; empty for an unnamed layer.
---@param layer integer
---@return string
function LayerMask.LayerToName(layer) end

---The mask of the named layers (a list of names); unknown names add nothing.
---@param names string[]
---@return integer
function LayerMask.GetMask(names) end

