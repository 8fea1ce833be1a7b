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

-- The game's text of a key, formatted with the arguments; the key itself before the texts are loaded.
function util.text(key, ...)
    local model = GameTextModel.Instance
    if model == nil then
        return key
    end
    return model:GetText(key, ...)
end

return util
