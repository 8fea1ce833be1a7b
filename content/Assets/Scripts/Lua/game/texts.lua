-- Texts of the current language, and the names of elements.
local util = require("game.util")

local texts = { get = util.text }

function texts.element(e)
    return texts.get(e.kind .. "_" .. e.level)
end

return texts
