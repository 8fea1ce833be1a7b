---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Conversion between tile coordinates and scene positions local to the map.
---@class MEUtil
---@field TILE_WIDTH number (read-only) (static) Full width of one diamond tile in scene units.
---@field TILE_HEIGHT number (read-only) (static) Full height of one diamond tile in scene units.
MEUtil = {}

---The scene position (Vector3) of a tile's centre; takes a Vector2.
---@param tilePos Vector2
---@return Vector3
function MEUtil.Tile2OrdinaryPos(tilePos) end

---The tile (Vector2Int) that contains a scene position; z is ignored.
---@param position Vector3
---@return Vector2Int
function MEUtil.Ordinary2TilePos(position) end

