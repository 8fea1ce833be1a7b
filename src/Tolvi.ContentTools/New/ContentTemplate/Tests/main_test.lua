-- Run with: tolvi-content test FOLDER
local main = require("main")

local tests = {}

function tests.update_counts_the_seconds()
    main.seconds = 0
    main.Update(0.5)
    main.Update(0.25)
    assert(main.seconds == 0.75, "seconds: " .. main.seconds)
end

return tests
