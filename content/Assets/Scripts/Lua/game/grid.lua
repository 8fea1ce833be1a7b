-- The island grid: the map editor's diamond tiles addressed by the maps' tile coordinates (tx, ty),
-- drawn at half the editor's size. A tile's centre in world units and the tile under a world point,
-- so drops and taps find their tile without a ray cast.
local grid = { SCALE = 0.5 }

function grid.key(c, r)
    return c .. "," .. r
end

function grid.parse(key)
    local c, r = key:match("^(-?%d+),(-?%d+)$")
    return tonumber(c), tonumber(r)
end

function grid.toWorld(c, r)
    local p = MEUtil.Tile2OrdinaryPos(Vector2.New(c, r))
    return p.X * grid.SCALE, p.Y * grid.SCALE
end

function grid.fromWorld(x, y)
    local t = MEUtil.Ordinary2TilePos(Vector3.New(x / grid.SCALE, y / grid.SCALE, 0))
    return t.X, t.Y
end

function grid.neighbours(c, r)
    return { { c + 1, r }, { c - 1, r }, { c, r + 1 }, { c, r - 1 } }
end

return grid
