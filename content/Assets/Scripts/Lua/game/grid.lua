-- The island grid: diamond tiles addressed by column and row. A tile's centre in world units and
-- the tile under a world point, so drops and taps find their tile without a ray cast.
local grid = { HALF_WIDTH = 0.64, HALF_HEIGHT = 0.32 }

function grid.key(c, r)
    return c .. "," .. r
end

function grid.parse(key)
    local c, r = key:match("^(-?%d+),(-?%d+)$")
    return tonumber(c), tonumber(r)
end

function grid.toWorld(c, r)
    return (c - r) * grid.HALF_WIDTH, -(c + r) * grid.HALF_HEIGHT
end

function grid.fromWorld(x, y)
    local u, v = x / grid.HALF_WIDTH, -y / grid.HALF_HEIGHT
    return math.floor((u + v) / 2 + 0.5), math.floor((v - u) / 2 + 0.5)
end

function grid.neighbours(c, r)
    return { { c + 1, r }, { c - 1, r }, { c, r + 1 }, { c, r - 1 } }
end

return grid
