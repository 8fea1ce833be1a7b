---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Something that stands on one tile of the map.
---@class MEObject : Behaviour
---@field TilePos Vector2Int
MEObject = {}

---Sets TilePos and moves the object to the tile's centre.
---@param tilePos Vector2Int
function MEObject:Init(tilePos) end

---Snaps the object to the tile under it if the grid holds 0 there, else back to TilePos; coordinates are clamped to 0…50. Raises when the tile under the object lies outside the grid, and the object keeps its tile and position.
---@param grid OccupancyGrid
function MEObject:Align(grid) end

---Moves the object back to the centre of TilePos.
function MEObject:RestorePos() end

