-- A localised text: keys are looked up without regard to case, and {0}, {1}, {2} take the
-- arguments, formatted in the culture of the current language. A missing key shows as itself.
local texts = {}

function texts.get(key, ...)
    local model = GameTextModel.Instance
    if model == nil then
        return key
    end
    return model:GetText(key, ...)
end

function texts.coins(count)
    return texts.get("shop_coins", count)
end

return texts
