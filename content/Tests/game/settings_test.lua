-- Script tests of the settings panel's language cycle: `tolvi-content test content` runs them.
local settings = require("game.settings")

local tests = {}

function tests.the_language_button_cycles_all_eleven_and_starts_over()
    local seen, current = {}, "EN_US"
    for _ = 1, #settings.LANGUAGES do
        current = settings.nextLanguage(current)
        assert(not seen[current], "the cycle shows " .. current .. " twice")
        seen[current] = true
    end
    assert(current == "EN_US", "the cycle does not come back to the first language")
    assert(settings.nextLanguage("XX") == "EN_US", "an unknown language does not lead to the first")
end

return tests
