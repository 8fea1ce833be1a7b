---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A grid of integers indexed [tx, ty] from 0: 0 is a free tile, any other value an occupied one.
---@class OccupancyGrid
---@field Width integer (read-only)
---@field Height integer (read-only)
OccupancyGrid = {}

---A grid of the given size, all free. Its cells count against the scripts' memory limit while a script holds it; past it New raises "not enough memory".
---@param width integer
---@param height integer
---@return OccupancyGrid
function OccupancyGrid.New(width, height) end

---Raises outside the grid.
---@param tx integer
---@param ty integer
---@return integer
function OccupancyGrid:Get(tx, ty) end

---Raises outside the grid.
---@param tx integer
---@param ty integer
---@param value integer
---@return integer
function OccupancyGrid:Set(tx, ty, value) end

