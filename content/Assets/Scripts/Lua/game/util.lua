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

-- The scene object at `path` under `root`, or nil.
function util.find(root, path)
    local t = root.Transform:Find(path)
    return t and t.SceneObject or nil
end

-- Sets the plain text at `path` under `root`, when it is there.
function util.setText(root, path, value)
    local obj = util.find(root, path)
    if obj then obj:GetComponent("UIText").Text = value end
end

-- Adds a click handler to the button at `path` under `root`, when it is there.
function util.onClick(root, path, handler)
    local obj = util.find(root, path)
    if obj then obj:GetComponent("Button"):AddClickListener(handler) end
end

return util
