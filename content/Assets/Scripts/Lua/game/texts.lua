-- Texts of the current language, and the names of elements.
local util = require("game.util")

local texts = { get = util.text }

function texts.element(e)
    -- The element's picture inline (through the text's element tags), then its name.
function texts.richElement(e)
    return "<sprite name=" .. e.kind .. "_" .. e.level .. "> " .. texts.element(e)
end

return texts.get(e.kind .. "_" .. e.level)
end

-- The element's picture inline (through the text's element tags), then its name.
function texts.richElement(e)
    return "<sprite name=" .. e.kind .. "_" .. e.level .. "> " .. texts.element(e)
end

return texts
