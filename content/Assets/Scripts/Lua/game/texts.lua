-- Texts of the current language; a missing table shows the key.
local texts = {}

function texts.get(key, ...)
    local model = GameTextModel.Instance
    if model == nil then return key end
    return model:GetText(key, ...)
end

function texts.element(e)
    return texts.get(e.kind .. "_" .. e.level)
end

return texts
