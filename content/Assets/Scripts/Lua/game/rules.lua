-- The game's rules, without any scene object: the board, merging, the generator, energy, fog and
-- quests. The view and the save call these and show or store what they return.
local grid = require("game.grid")

local rules = {
    MAX_LEVEL = 5,
    ENERGY_MAX = 20,
    REFILL_SECONDS = 180,
    VIDEO_ENERGY = 10,
    VIDEOS_PER_DAY = 5,
    KINDS = { "flower", "crystal" },
}

-- The fog area a quest names on its island; its first fog (by id) when a remade map renamed it.
local function questFog(board, quest)
    if board.fogs[quest.fog] then return quest.fog end
    local ids = {}
    for id in pairs(board.fogs) do ids[#ids + 1] = id end
    table.sort(ids)
    return ids[1]
end

-- The tile nearest the middle of the island that is open and free, for the generator.
local function middleTile(board)
    local sc, sr, n = 0, 0, 0
    for _, tile in pairs(board.tiles) do sc, sr, n = sc + tile.c, sr + tile.r, n + 1 end
    if n == 0 then return nil end
    local best, bestDistance
    for key, tile in pairs(board.tiles) do
        if tile.fog == nil and board.elements[key] == nil then
            local d = (tile.c - sc / n) ^ 2 + (tile.r - sr / n) ^ 2
            if bestDistance == nil or d < bestDistance or (d == bestDistance and key < best) then best, bestDistance = key, d end
        end
    end
    return best
end

-- The game element a map names ("flower_3"), or nil for any other name.
function rules.elementOf(name)
    local kind, level = tostring(name):match("^(%a+)_(%d+)$")
    level = tonumber(level)
    for _, known in ipairs(rules.KINDS) do
        if kind == known and level >= 1 and level <= rules.MAX_LEVEL then return { kind = kind, level = level } end
    end
    return nil
end

-- A board from a map of the map editor (decoded) and the game's settings of that island: every
-- map tile is land (its level from the code's tens), fog areas cost what the island's settings
-- say (or `game.fogCost`), elements named "kind_level" are the game's, and the generator stands
-- where the map puts its "generator" (without one, on the free open tile nearest the middle).
function rules.newBoard(map, island, game)
    island, game = island or {}, game or {}
    local board = { tiles = {}, elements = {}, fogs = {}, name = island.map or "island", title = island.name }
    for _, t in ipairs(map.tiles or {}) do
        local c, r, code = math.floor(t.x), math.floor(t.y), math.floor(t.code)
        board.tiles[grid.key(c, r)] = { c = c, r = r, level = code // 10, variant = code % 10 }
    end
    for _, fog in ipairs(map.fogs or {}) do
        local own = (island.fogs or {})[fog.id] or {}
        board.fogs[fog.id] = { id = fog.id, name = own.name or "fog_area", cost = own.cost or game.fogCost or { coins = 50 }, cleared = false }
        for _, t in ipairs(fog.tiles or {}) do
            local tile = board.tiles[grid.key(math.floor(t.x), math.floor(t.y))]
            if tile then tile.fog = fog.id end
        end
    end
    for _, e in ipairs(map.elements or {}) do
        local key = grid.key(math.floor(e.x), math.floor(e.y))
        if board.tiles[key] then
            if e.name == "generator" then
                board.generator = board.generator or key
            else
                board.elements[key] = rules.elementOf(e.name)
            end
        end
    end
    if board.generator then board.elements[board.generator] = nil end
    board.generator = board.generator or middleTile(board)
    board.quests = {}
    for _, quest in ipairs(game.quests or {}) do
        if quest.type == "fog" and quest.island == board.name then
            board.quests[#board.quests + 1] = { id = quest.id, fog = questFog(board, quest) }
        end
    end
    return board
end

-- The key under which a cleared fog is kept in the state.
function rules.fogKey(board, id)
    return board.name .. "/" .. id
end

function rules.isOpen(board, key)
    local tile = board.tiles[key]
    if tile == nil or key == board.generator then return false end
    return tile.fog == nil or board.fogs[tile.fog].cleared
end

-- The equals on open tiles connected to key through side neighbours, key included, skipping `exclude`.
function rules.connected(board, key, exclude)
    local first = board.elements[key]
    local seen, order, queue = { [key] = true }, { key }, { key }
    while #queue > 0 do
        local c, r = grid.parse(table.remove(queue, 1))
        for _, n in ipairs(grid.neighbours(c, r)) do
            local k = grid.key(n[1], n[2])
            local e = board.elements[k]
            if not seen[k] and k ~= exclude and e and e.kind == first.kind and e.level == first.level and rules.isOpen(board, k) then
                seen[k] = true
                order[#order + 1] = k
                queue[#queue + 1] = k
            end
        end
    end
    return order
end

-- Why a drop on `to` cannot happen: "water" (no tile), "generator", "fog" (not yet cleared).
local function closedReason(board, to)
    local tile = board.tiles[to]
    if tile == nil then return "water" end
    if to == board.generator then return "generator" end
    return "fog"
end

-- What dropping the element at `from` on the tile `to` does. Returns a table whose `action` is
-- "merge" (with `consumed` keys and the new `elements` by key), "move" or "return"; a return says
-- why in `reason` ("water", "generator", "fog", "other", "max", "single"), except for a drop where
-- it was picked up.
function rules.drop(board, from, to)
    local moving = board.elements[from]
    if moving == nil or from == to then
        return { action = "return" }
    end
    if not rules.isOpen(board, to) then
        return { action = "return", reason = closedReason(board, to) }
    end
    local target = board.elements[to]
    if target == nil then
        board.elements[to], board.elements[from] = moving, nil
        return { action = "move" }
    end
    if target.kind ~= moving.kind or target.level ~= moving.level then
        return { action = "return", reason = "other" }
    end
    if moving.level >= rules.MAX_LEVEL then
        return { action = "return", reason = "max" }
    end
    local group = rules.connected(board, to, from)
    if #group < 2 then
        return { action = "return", reason = "single" }
    end
    -- Three make one: the dragged one, the one it was dropped on and the nearest connected equal;
    -- five connected make two, the second where the third of them stood.
    local consumed = { from, group[1], group[2] }
    if #group >= 4 then
        consumed[4], consumed[5] = group[3], group[4]
    end
    for _, k in ipairs(consumed) do board.elements[k] = nil end
    local made = { [to] = { kind = moving.kind, level = moving.level + 1 } }
    if #consumed == 5 then made[group[2]] = { kind = moving.kind, level = moving.level + 1 } end
    for k, e in pairs(made) do board.elements[k] = e end
    return { action = "merge", consumed = consumed, element = made[to], elements = made }
end

-- Three open equals below the top level that the player could bring together, as sorted tile
-- keys (the lowest kind and level first), or nil when there are none.
function rules.threeAlike(board)
    local groups = {}
    for key, e in pairs(board.elements) do
        if e.level < rules.MAX_LEVEL and rules.isOpen(board, key) then
            local name = e.kind .. "_" .. e.level
            groups[name] = groups[name] or {}
            table.insert(groups[name], key)
        end
    end
    local names = {}
    for name, keys in pairs(groups) do
        if #keys >= 3 then names[#names + 1] = name end
    end
    if #names == 0 then return nil end
    table.sort(names)
    local keys = groups[names[1]]
    table.sort(keys)
    return { keys[1], keys[2], keys[3] }
end

-- The free open tile nearest the generator, searched ring by ring.
function rules.freeTileNear(board, key)
    local c0, r0 = grid.parse(key)
    for ring = 1, 12 do
        for dc = -ring, ring do
            for dr = -ring, ring do
                if math.max(math.abs(dc), math.abs(dr)) == ring then
                    local k = grid.key(c0 + dc, r0 + dr)
                    if rules.isOpen(board, k) and board.elements[k] == nil then return k end
                end
            end
        end
    end
    return nil
end

-- A new player's state; `coins` is the game's "startCoins", which the game server also gives.
function rules.newState(now, coins)
    return { coins = coins or 0, energy = rules.ENERGY_MAX, energyTime = now, made = 0, best = {}, claimed = {}, cleared = {}, score = 0 }
end

-- A merge scores its new level; the best score goes to the leaderboard.
function rules.noteScore(state, element)
    state.score = (state.score or 0) + element.level
end

-- The coins to show: the server's copy once nothing waits to be sent, else the game's own count
-- (which already holds what waits).
function rules.coinsToShow(localCoins, profile, pending)
    if profile ~= nil and pending == 0 and type(profile.coins) == "number" then return profile.coins end
    return localCoins
end

-- Energy refills one every REFILL_SECONDS up to the cap; the clock of a full bar stays at now.
function rules.refill(state, now)
    if state.energy >= rules.ENERGY_MAX then
        state.energyTime = now
        return false
    end
    local gained = math.floor((now - state.energyTime) / rules.REFILL_SECONDS)
    if gained <= 0 then return false end
    state.energy = math.min(rules.ENERGY_MAX, state.energy + gained)
    state.energyTime = state.energy >= rules.ENERGY_MAX and now or state.energyTime + gained * rules.REFILL_SECONDS
    return true
end

-- A reward of energy, up to the cap.
function rules.addEnergy(state, amount, now)
    rules.refill(state, now)
    state.energy = math.min(rules.ENERGY_MAX, state.energy + amount)
    if state.energy >= rules.ENERGY_MAX then state.energyTime = now end
end

-- Seconds until the bar is full, 0 when it is.
function rules.secondsToFull(state, now)
    if state.energy >= rules.ENERGY_MAX then return 0 end
    return (rules.ENERGY_MAX - state.energy) * rules.REFILL_SECONDS - (now - state.energyTime)
end

-- One energy makes a level-1 element next to the generator; nil and a reason when it cannot.
function rules.generate(board, state, now)
    rules.refill(state, now)
    if state.energy < 1 then return nil, "no_energy" end
    local key = rules.freeTileNear(board, board.generator)
    if key == nil then return nil, "no_room" end
    if state.energy >= rules.ENERGY_MAX then state.energyTime = now end
    state.energy = state.energy - 1
    state.made = state.made + 1
    local kind = rules.KINDS[(state.made - 1) % #rules.KINDS + 1]
    board.elements[key] = { kind = kind, level = 1 }
    return key
end

function rules.noteMade(state, element)
    state.best[element.kind] = math.max(state.best[element.kind] or 0, element.level)
end

-- Whether a fog's cost can be paid now: true and the key of the element it uses up (nil for
-- coins), or false and the reason ("no_fog", "no_coins", "no_element").
function rules.canClearFog(board, state, id)
    local fog = board.fogs[id]
    if fog == nil or fog.cleared then return false, "no_fog" end
    local cost = fog.cost
    if cost.coins then
        if state.coins < cost.coins then return false, "no_coins" end
        return true, nil
    end
    -- The lowest tile key, so the confirmation names the same element every time.
    local found
    for k, e in pairs(board.elements) do
        if e.kind == cost.kind and e.level == cost.level and rules.isOpen(board, k) and (found == nil or k < found) then found = k end
    end
    if found == nil then return false, "no_element" end
    return true, found
end

-- Clears a fog when its cost can be paid: coins, or an element of a kind and level anywhere on the
-- open board (which is used up). Returns true and the used element's key, or false and the reason.
function rules.clearFog(board, state, id)
    local ok, found = rules.canClearFog(board, state, id)
    if not ok then return false, found end
    local fog = board.fogs[id]
    if fog.cost.coins then
        state.coins = state.coins - fog.cost.coins
    else
        board.elements[found] = nil
    end
    fog.cleared = true
    state.cleared[rules.fogKey(board, fog.id)] = true
    return true, found
end

-- The day a video limit counts in, from the player's clock.
function rules.day(now)
    return os.date("%Y-%m-%d", now)
end

-- Rewarded videos still to watch today.
function rules.videosLeft(state, now)
    local seen = state.videos or {}
    if seen.day ~= rules.day(now) then return rules.VIDEOS_PER_DAY end
    return math.max(0, rules.VIDEOS_PER_DAY - (seen.count or 0))
end

function rules.noteVideo(state, now)
    local day = rules.day(now)
    local seen = state.videos or {}
    state.videos = { day = day, count = (seen.day == day and seen.count or 0) + 1 }
end

-- Marks the board's fogs that the state says were cleared.
function rules.applyCleared(board, state)
    for id, fog in pairs(board.fogs) do
        fog.cleared = state.cleared[rules.fogKey(board, id)] == true
    end
end

-- A quest's progress as done/needed: "make" counts the best level made of a kind, "fog" a cleared
-- fog area of its island (as `rules.newBoard` resolved it, kept in `fogs` by quest id).
function rules.questProgress(state, quest, fogs)
    if quest.type == "make" then
        return math.min(state.best[quest.kind] or 0, quest.level), quest.level
    end
    local key = fogs and fogs[quest.id]
    return (key and state.cleared[key]) and 1 or 0, 1
end

-- The state keys of the fogs that the boards' fog quests name, by quest id.
function rules.questFogs(boards)
    local fogs = {}
    for _, board in pairs(boards) do
        for _, q in ipairs(board.quests) do
            if q.fog then fogs[q.id] = rules.fogKey(board, q.fog) end
        end
    end
    return fogs
end

-- The quests the panel shows, at most `count`: those in `justDone` (ids, just claimed), then the
-- next ones not yet claimed, in the game's order, so the chain goes on as quests are done.
function rules.questWindow(quests, state, justDone, count)
    local shown = {}
    for _, quest in ipairs(quests) do
        if justDone[quest.id] and #shown < count then shown[#shown + 1] = quest end
    end
    for _, quest in ipairs(quests) do
        if not state.claimed[quest.id] and #shown < count then shown[#shown + 1] = quest end
    end
    return shown
end

-- Pays the reward of every quest newly complete; returns their ids.
function rules.claimQuests(quests, state, fogs)
    local done = {}
    for _, quest in ipairs(quests) do
        local have, need = rules.questProgress(state, quest, fogs)
        if have >= need and not state.claimed[quest.id] then
            state.claimed[quest.id] = true
            state.coins = state.coins + quest.reward
            done[#done + 1] = quest.id
        end
    end
    return done
end

return rules
