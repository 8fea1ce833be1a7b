-- Script tests of the prices the shop shows.
local price = require("game.price")

local tests = {}

function tests.a_price_is_written_the_way_the_players_language_writes_it()
    local cases = {
        { "4.99", "USD", "EN_US", "$4.99" },
        { "4.99", "USD", "DE", "4,99\u{00A0}$" },
        { "0.99", "EUR", "FR", "0,99\u{00A0}€" },
        { "9.99", "USD", "JA", "$9.99" },
        { "1200", "KRW", "KO", "₩1200" },
        { "3.50", "CHF", "IT", "3,50\u{00A0}CHF" },
    }
    for _, case in ipairs(cases) do
        local amount, currency, language, expected = table.unpack(case)
        local got = price.format(amount, currency, language)
        assert(got == expected, language .. ": " .. got)
    end
end

return tests
