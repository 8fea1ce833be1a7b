-- Script tests of the guided first play.
local guide = require("game.guide")
local rules = require("game.rules")

local tests = {}

function tests.the_guide_goes_from_the_chest_to_a_merge_to_the_quests_and_a_skip_ends_it_at_any_step()
    local cases = {
        -- step, event, can merge, next step
        { nil, "made", false, "chest" },
        { nil, "made", true, "merge" },
        { "merge", "made", true, "merge" },
        { "merge", "merged", false, "quest" },
        { "chest", "merged", false, "quest" },
        { "quest", "made", true, "quest" },
        { "quest", "seen", false, "done" },
        { nil, "skipped", false, "done" },
        { "merge", "skipped", false, "done" },
        { "done", "made", true, "done" },
    }
    for _, case in ipairs(cases) do
        local step, event, canMerge, expected = table.unpack(case, 1, 4)
        local got = guide.advance(step, event, canMerge)
        assert(got == expected, tostring(step) .. " + " .. event .. " gave " .. got)
    end
    assert(guide.active(nil) and not guide.active("done"))
end

function tests.three_alike_counts_only_open_equals_below_the_top_level()
    local map = { tiles = {}, fogs = { { id = "f", tiles = { { x = 4, y = 1 } } } } }
    for x = 1, 4 do map.tiles[#map.tiles + 1] = { x = x, y = 1, code = 10 } end
    map.tiles[#map.tiles + 1] = { x = 1, y = 2, code = 10 }
    local b = rules.newBoard(map, {}, {})
    local function put(keys, kind, level)
        for _, k in ipairs(keys) do b.elements[k] = { kind = kind, level = level } end
    end
    b.generator = "1,2"
    put({ "1,1", "2,1", "4,1" }, "flower", 1)
    assert(rules.threeAlike(b) == nil, "an element under fog counted")
    b.elements["4,1"] = nil
    put({ "1,1", "2,1", "3,1" }, "crystal", 5)
    assert(rules.threeAlike(b) == nil, "top-level elements counted")
    put({ "1,1", "2,1", "3,1" }, "flower", 2)
    local keys = rules.threeAlike(b)
    assert(keys and table.concat(keys, " ") == "1,1 2,1 3,1")
end

return tests
