-- Script tests of the sample content: `tolvi-content test content` runs every function of this table.
local util = require("game.util")

local tests = {}

function tests.greeting_names_whom_it_greets()
    assert(util.greeting("Tolvi") == "hello from Tolvi")
end

function tests.clamp_keeps_values_inside_the_bounds()
    assert(util.clamp(-1, 0, 10) == 0)
    assert(util.clamp(11, 0, 10) == 10)
    assert(util.clamp(5, 0, 10) == 5)
end

function tests.json_and_the_host_api_are_there()
    local decoded = json.decode('{"coins": 3}')
    assert(decoded.coins == 3)
    local v = Vector3.New(1, 2, 3)
    assert(v.X == 1 and v.Z == 3)
end

return tests
