-- Texts of the current language, and the names of elements.
local util = require("game.util")

local texts = { get = util.text }

function texts.element(e)
    return texts.get(e.kind .. "_" .. e.level)
end

-- The element's picture inline (through the text's element tags), then its name.
function texts.richElement(e)
    return "<sprite name=" .. e.kind .. "_" .. e.level .. "> " .. texts.element(e)
end

-- A text that can be shown again after a language switch: a function that formats `key` with the
-- arguments each time, calling those that are functions (names of fogs and elements, themselves texts).
function texts.later(key, ...)
    local args = table.pack(...)
    return function()
        local values = {}
        for i = 1, args.n do
            local a = args[i]
            values[i] = type(a) == "function" and a() or a
        end
        return texts.get(key, table.unpack(values, 1, args.n))
    end
end

return texts
