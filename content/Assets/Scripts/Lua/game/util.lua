-- Small helpers shared by the sample game's scripts.
local util = {}

function util.greeting(name)
    return "hello from " .. name
end

function util.clamp(value, low, high)
    if value < low then return low end
    if value > high then return high end
    return value
end

return util
