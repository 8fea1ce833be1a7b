-- Script tests of the sample game's rules and save: `tolvi-content test content` runs them.
local grid = require("game.grid")
local rules = require("game.rules")
local save = require("game.save")
local link = require("game.link")

-- A small map of the map editor's format: "#" land, "a" land under the fog "fog_a", "." water.
-- Tile (x, y) is column x, row y. The generator lands on the middle tile, (3, 2).
local ROWS = {
    "####.",
    "####.",
    "####a",
}
local GAME = {
    quests = {
        { id = "flower2", type = "make", kind = "flower", level = 2, reward = 20 },
        { id = "harbour", type = "fog", island = "test", fog = "fog_a", reward = 30 },
    },
}
local ISLAND = { map = "test", fogs = { fog_a = { name = "fog_harbour", cost = { coins = 30 } } } }

local function map(mapElements)
    local m = { format = 1, width = 5, height = 3, tiles = {}, fogs = { { id = "fog_a", tiles = {} } }, elements = mapElements or {} }
    for y, row in ipairs(ROWS) do
        for x = 1, #row do
            local mark = row:sub(x, x)
            if mark ~= "." then m.tiles[#m.tiles + 1] = { x = x, y = y, code = 20 + x % 3 } end
            if mark == "a" then table.insert(m.fogs[1].tiles, { x = x, y = y }) end
        end
    end
    return m
end

local function board(elements)
    local b = rules.newBoard(map(), ISLAND, GAME)
    for _, e in ipairs(elements or {}) do b.elements[grid.key(e.at[1], e.at[2])] = { kind = e.kind, level = e.level } end
    return b
end

local function flower(c, r, level) return { kind = "flower", level = level or 1, at = { c, r } } end

local function count(b)
    local n = 0
    for _ in pairs(b.elements) do n = n + 1 end
    return n
end

local tests = {}

function tests.grid_points_map_back_to_their_tile_even_near_the_tile_edges()
    for _, cell in ipairs({ { 1, 1 }, { 0, 0 }, { 5, 2 }, { 2, 7 }, { -3, 4 } }) do
        local x, y = grid.toWorld(cell[1], cell[2])
        for _, d in ipairs({ { 0, 0 }, { 0.55, 0 }, { -0.55, 0 }, { 0, 0.3 }, { 0, -0.3 } }) do
            local c, r = grid.fromWorld(x + d[1], y + d[2])
            assert(c == cell[1] and r == cell[2], ("(%d,%d) offset %s,%s came back as (%d,%d)"):format(cell[1], cell[2], d[1], d[2], c, r))
        end
    end
end

function tests.a_map_of_the_editor_becomes_a_board_with_levels_fog_costs_elements_and_a_generator()
    local b = rules.newBoard(map({ { name = "flower_1", x = 1, y = 1 }, { name = "crystal_2", x = 2, y = 3 }, { name = "Dragon", x = 4, y = 1 },
        { name = "flower_9", x = 3, y = 3 }, { name = "flower_1", x = 9, y = 9 } }), ISLAND, GAME)
    assert(b.tiles["2,1"].level == 2 and b.tiles["2,1"].variant == 2 and b.tiles["5,1"] == nil)
    assert(b.tiles["5,3"].fog == "fog_a" and b.fogs.fog_a.cost.coins == 30 and b.fogs.fog_a.name == "fog_harbour")
    assert(b.elements["1,1"].kind == "flower" and b.elements["2,3"].kind == "crystal" and b.elements["2,3"].level == 2)
    assert(b.elements["4,1"] == nil and b.elements["3,3"] == nil and b.elements["9,9"] == nil, "an unknown name, a level past the top or a tile off the map made an element")
    assert(b.generator == "3,2", "without a generator in the map it stands on " .. tostring(b.generator))
    local placed = rules.newBoard(map({ { name = "generator", x = 1, y = 3 }, { name = "generator", x = 4, y = 2 } }), ISLAND, GAME)
    assert(placed.generator == "1,3", "the map's first generator is not the generator: " .. tostring(placed.generator))

    -- A remade map with other fog ids: its fogs cost the default, and the fog quest takes its first fog.
    local m = map()
    m.fogs[1].id = "fog_9"
    local remade = rules.newBoard(m, ISLAND, { fogCost = { coins = 50 }, quests = GAME.quests })
    assert(remade.fogs.fog_9.cost.coins == 50 and remade.fogs.fog_9.name == "fog_area")
    assert(rules.questFogs({ test = remade }).harbour == "test/fog_9")
end

function tests.drops_merge_three_connected_equals_five_make_two_and_a_refusal_says_why()
    local cases = {
        -- name, elements, from, to, expected action, elements left, reason of a refusal
        { "two equals make nothing", { flower(1, 1), flower(2, 1) }, "1,1", "2,1", "return", 2, "single" },
        { "the dragged one with two connected", { flower(1, 1), flower(2, 1), flower(4, 3) }, "4,3", "2,1", "merge", 1 },
        { "four connected leave one over", { flower(1, 1), flower(2, 1), flower(1, 2), flower(4, 1) }, "4,1", "1,1", "merge", 2 },
        { "five connected make two", { flower(1, 1), flower(2, 1), flower(1, 2), flower(2, 2), flower(4, 1) }, "4,1", "1,1", "merge", 2 },
        { "an equal under fog does not count", { flower(1, 1), flower(4, 3), flower(5, 3) }, "1,1", "4,3", "return", 3, "single" },
        { "diagonals do not connect", { flower(1, 1), flower(2, 2), flower(4, 3) }, "4,3", "1,1", "return", 3, "single" },
        { "other levels do not merge", { flower(1, 1), flower(2, 1, 2), flower(4, 3) }, "4,3", "1,1", "return", 3, "single" },
        { "other kinds do not merge", { flower(1, 1), { kind = "crystal", level = 1, at = { 2, 1 } } }, "2,1", "1,1", "return", 2, "other" },
        { "the top level does not merge", { flower(1, 1, 5), flower(2, 1, 5), flower(4, 3, 5) }, "4,3", "1,1", "return", 3, "max" },
        { "an empty open tile takes the element", { flower(1, 1) }, "1,1", "4,1", "move", 1 },
        { "water refuses it", { flower(1, 1) }, "1,1", "5,1", "return", 1, "water" },
        { "fog refuses it", { flower(1, 1) }, "1,1", "5,3", "return", 1, "fog" },
        { "the generator refuses it", { flower(1, 1) }, "1,1", "3,2", "return", 1, "generator" },
        { "off the island refuses it", { flower(1, 1) }, "1,1", "9,9", "return", 1, "water" },
        { "onto itself stays, with nothing to say", { flower(1, 1) }, "1,1", "1,1", "return", 1 },
    }
    for _, case in ipairs(cases) do
        local name, elements, from, to, action, left, reason = table.unpack(case)
        local b = board(elements)
        local result = rules.drop(b, from, to)
        assert(result.action == action, name .. ": " .. result.action)
        assert(count(b) == left, name .. ": " .. count(b) .. " elements left")
        if action == "merge" then
            local made = 0
            for key, e in pairs(result.elements) do
                made = made + 1
                assert(b.elements[key] == e and e.level == elements[1].level + 1, name)
            end
            assert(#result.consumed == (made == 2 and 5 or 3) and result.element == b.elements[to], name)
            assert(b.elements[from] == nil, name .. ": the dragged one stayed")
        elseif action == "move" then
            assert(b.elements[to] and b.elements[from] == nil, name)
        else
            assert(b.elements[from] ~= nil, name .. ": the element did not return")
            if #case >= 7 then assert(result.reason == reason, name .. ": said " .. tostring(result.reason)) end
        end
    end
end

function tests.the_quest_panel_shows_the_quests_just_done_then_the_next_ones_so_the_chain_goes_on()
    local quests = { { id = "a" }, { id = "b" }, { id = "c" }, { id = "d" }, { id = "e" } }
    local function ids(shown)
        local list = {}
        for _, q in ipairs(shown) do list[#list + 1] = q.id end
        return table.concat(list, " ")
    end
    local state = rules.newState(0)
    assert(ids(rules.questWindow(quests, state, {}, 3)) == "a b c")
    state.claimed.a, state.claimed.c = true, true
    assert(ids(rules.questWindow(quests, state, { c = true }, 3)) == "c b d")
    assert(ids(rules.questWindow(quests, state, {}, 3)) == "b d e")
    for _, q in ipairs(quests) do state.claimed[q.id] = true end
    assert(ids(rules.questWindow(quests, state, {}, 3)) == "", "claimed quests came back")
end

function tests.rewarded_videos_are_limited_per_day_and_the_count_starts_again_the_next_day()
    local state = rules.newState(0)
    local noon = os.time({ year = 2027, month = 1, day = 4, hour = 12 })
    for _ = 1, rules.VIDEOS_PER_DAY do
        assert(rules.videosLeft(state, noon) > 0)
        rules.noteVideo(state, noon)
    end
    assert(rules.videosLeft(state, noon) == 0, "more videos than the day allows")
    assert(rules.videosLeft(state, noon + 86400) == rules.VIDEOS_PER_DAY)
end

function tests.the_generator_spends_energy_alternates_kinds_and_stops_when_empty_or_full()
    local b = board()
    local state = rules.newState(1000)
    state.energy = 2
    local first = assert(rules.generate(b, state, 1000))
    local second = assert(rules.generate(b, state, 1000))
    assert(b.elements[first].kind ~= b.elements[second].kind and b.elements[first].level == 1)
    assert(state.energy == 0)
    local key, reason = rules.generate(b, state, 1000)
    assert(key == nil and reason == "no_energy")

    state.energy = 5
    local full = board()
    for k in pairs(full.tiles) do
        if rules.isOpen(full, k) then full.elements[k] = { kind = "crystal", level = 5 } end
    end
    key, reason = rules.generate(full, state, 1000)
    assert(key == nil and reason == "no_room" and state.energy == 5, "a full island spent energy")
end

function tests.energy_refills_one_per_period_keeps_the_part_period_and_stops_at_the_cap()
    local state = rules.newState(0)
    state.energy, state.energyTime = 3, 0
    rules.refill(state, rules.REFILL_SECONDS * 2 + 10)
    assert(state.energy == 5 and state.energyTime == rules.REFILL_SECONDS * 2, "the part period was lost")
    assert(rules.secondsToFull(state, rules.REFILL_SECONDS * 2 + 10) == (rules.ENERGY_MAX - 5) * rules.REFILL_SECONDS - 10)
    rules.refill(state, 10 ^ 7)
    assert(state.energy == rules.ENERGY_MAX and rules.secondsToFull(state, 10 ^ 7) == 0)
    state.energy = rules.ENERGY_MAX - 3
    rules.addEnergy(state, rules.VIDEO_ENERGY, 10 ^ 7 + 1)
    assert(state.energy == rules.ENERGY_MAX, "a video reward went past the cap")
    -- A clock set back does not take energy away.
    state.energy, state.energyTime = 4, 5000
    rules.refill(state, 100)
    assert(state.energy == 4)
end

function tests.fog_clears_only_when_paid_then_opens_its_tiles_and_quests_pay_once()
    local b = board({ flower(1, 1), flower(2, 1), flower(4, 3) })
    local state = rules.newState(0)
    state.coins = 29
    local fogs = rules.questFogs({ test = b })
    local ok, reason = rules.clearFog(b, state, "fog_a")
    assert(not ok and reason == "no_coins" and state.coins == 29 and not rules.isOpen(b, "5,3"))
    assert(#rules.claimQuests(GAME.quests, state, fogs) == 0, "a quest paid before it was done")
    state.coins = 30
    assert(rules.clearFog(b, state, "fog_a") and state.coins == 0 and rules.isOpen(b, "5,3"))
    assert(select(2, rules.clearFog(b, state, "fog_a")) == "no_fog", "a fog cleared twice")

    rules.noteMade(state, rules.drop(b, "4,3", "2,1").element)
    local done = rules.claimQuests(GAME.quests, state, fogs)
    assert(#done == 2 and state.coins == 50, "coins " .. state.coins)
    assert(#rules.claimQuests(GAME.quests, state, fogs) == 0 and state.coins == 50, "a quest paid twice")
end

function tests.an_element_cost_uses_up_one_element_of_that_kind_and_level()
    local b = board({ flower(1, 1, 3), flower(2, 1, 2) })
    b.fogs.fog_a.cost = { kind = "flower", level = 3 }
    local state = rules.newState(0)
    assert(select(2, rules.canClearFog(b, state, "fog_a")) == "1,1" and b.elements["1,1"] ~= nil, "asking used the element up")
    assert(rules.clearFog(b, state, "fog_a") and b.elements["1,1"] == nil and b.elements["2,1"] ~= nil)
    b.fogs.fog_a.cleared = false
    assert(select(2, rules.clearFog(b, state, "fog_a")) == "no_element")
end

function tests.a_save_comes_back_whole_and_a_second_save_replaces_the_first()
    local db = assert(save.open("rules-test.db"))
    local b = board({ flower(1, 1, 3), flower(2, 1) })
    local state = rules.newState(1234)
    state.coins, state.energy, state.best, state.island = 77, 9, { flower = 3 }, "test"
    state.cleared[rules.fogKey(b, "fog_a")] = true
    state.claimed.harbour = true
    state.guide, state.videos, state.daily = "merge", { day = "2027-01-04", count = 3 }, "2027-01-03"
    local other = board({ flower(4, 1, 4) })
    other.name = "other"
    assert(save.write(db, { test = b, other = other }, state))
    b.elements["2,1"] = nil
    state.coins = 78
    assert(save.write(db, { test = b, other = other }, state))

    local again, otherAgain = board(), board()
    local read = assert(save.read(db, { test = again, other = otherAgain }))
    assert(read.coins == 78 and read.energy == 9 and read.energyTime == 1234 and read.best.flower == 3 and read.claimed.harbour and read.island == "test")
    assert(read.guide == "merge" and read.videos.day == "2027-01-04" and read.videos.count == 3 and read.daily == "2027-01-03", "the progress was lost")
    rules.applyCleared(again, read)
    assert(again.elements["1,1"].level == 3 and again.elements["2,1"] == nil and again.fogs.fog_a.cleared)
    assert(otherAgain.elements["4,1"].level == 4 and otherAgain.elements["1,1"] == nil, "the islands' elements mixed")
    assert(save.read(assert(save.open("rules-test-empty.db")), { test = board() }) == nil, "an empty save is not a new game")
end

function tests.a_damaged_save_raises_and_a_foreign_table_does_not_open()
    local db = assert(save.open("rules-test-damaged.db"))
    assert(save.write(db, { test = board() }, rules.newState(0)))
    assert(db:Execute("UPDATE player SET best = 'not json'", nil) == 1)
    assert(not pcall(save.read, db, { test = board() }), "a damaged save was read")

    local foreign = SQLiteDatabase.Create("rules-test-foreign.db")
    assert(foreign:Execute("CREATE TABLE elements (tile INTEGER PRIMARY KEY, other BLOB)", nil) == 0)
    foreign:Close()
    local again, notice = save.open("rules-test-foreign.db")
    assert(notice[1] == "game_save_damaged", "a table of another shape was taken")
    assert(again.Recovery == "fresh" and save.write(again, { test = board() }, rules.newState(0)), "the fresh save does not take a game")
end

function tests.a_new_game_starts_with_the_games_coins_and_shows_the_servers_count_once_nothing_waits()
    assert(rules.newState(0, 40).coins == 40)
    local cases = {
        -- local coins, profile, ops waiting to be sent, coins shown
        { 40, nil, 0, 40, "before the server ever answered" },
        { 10, { coins = 40 }, 1, 10, "a spend still waits" },
        { 10, { coins = 10 }, 0, 10, "the server took the spend" },
        { 10, { coins = 135 }, 0, 135, "a purchase or the daily reward landed" },
        { 70, { coins = 40 }, 0, 40, "the server refused a spend it did not know" },
        { 40, { name = "x" }, 0, 40, "a profile without coins" },
    }
    for _, c in ipairs(cases) do
        local shown = rules.coinsToShow(c[1], c[2], c[3])
        assert(shown == c[4], c[5] .. ": " .. tostring(shown))
    end
    local state = rules.newState(0, 0)
    rules.noteScore(state, { kind = "flower", level = 3 })
    rules.noteScore(state, { kind = "crystal", level = 2 })
    assert(state.score == 5)
end

function tests.the_score_survives_a_save_the_server_link_moves_to_its_own_store_and_an_older_save_opens_with_score_zero()
    local db = assert(save.open("rules-test-account.db"))
    local state = rules.newState(0, 40)
    state.score = 12
    assert(save.write(db, { test = board() }, state))
    assert(save.read(db, { test = board() }).score == 12)
    assert(link.load(db, "rules-test-link.dat") == nil, "a new player has a link")

    -- A save from before the link's own store hands its link over once.
    assert(db:Execute("INSERT INTO account (slot, data) VALUES (1, :data)", { db:CreateTextParameter(":data", json.encode({ token = "t0k", pending = { { id = "1-1", kind = "spend", amount = 30 } } })) }) == 1)
    local moved, store = link.load(db, "rules-test-link-old.dat")
    assert(moved.token == "t0k" and moved.pending[1].amount == 30)
    assert(db:Execute("DELETE FROM account", nil) == 1)
    assert(link.load(nil, "rules-test-link-old.dat").token == "t0k", "the link did not move to its store")
    assert(link.write(store, { token = "n3w" }) and link.load(db, "rules-test-link-old.dat").token == "n3w")
    store:Set("link", "not json")
    store:Serialize()
    assert(link.load(db, "rules-test-link-old.dat") == nil, "a damaged link was taken")

    local old = SQLiteDatabase.Create("rules-test-old.db")
    assert(old:Execute("CREATE TABLE player (slot INTEGER PRIMARY KEY, coins INTEGER, energy INTEGER, energy_time INTEGER, made INTEGER, best TEXT)", nil) == 0)
    assert(old:Execute("INSERT INTO player VALUES (1, 55, 3, 0, 2, '{}')", nil) == 1)
    old:Close()
    local read = assert(save.read(assert(save.open("rules-test-old.db")), { test = board() }))
    assert(read.coins == 55 and read.score == 0)
end

return tests
