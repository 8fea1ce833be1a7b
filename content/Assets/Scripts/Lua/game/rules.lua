-- The game's rules, without any scene object: the board, merging, the generator, energy, fog and
-- quests. The view and the save call these and show or store what they return.
local grid = require("game.grid")

local rules = {
    MAX_LEVEL = 5,
    ENERGY_MAX = 20,
    REFILL_SECONDS = 180,
    VIDEO_ENERGY = 10,
    KINDS = { "flower", "crystal" },
}

-- Map rows: "." water, "#" land, "G" the generator's tile, a lower-case letter land under that fog.
function rules.newBoard(map)
    local board = { tiles = {}, elements = {}, fogs = {}, quests = map.quests or {}, name = map.name, startCoins = map.startCoins or 0 }
    for r, row in ipairs(map.rows) do
        for c = 1, #row do
            local mark = row:sub(c, c)
            if mark ~= "." and mark ~= " " then
                local tile = { c = c, r = r }
                if mark == "G" then
                    board.generator = grid.key(c, r)
                elseif mark:match("%l") then
                    tile.fog = mark
                end
                board.tiles[grid.key(c, r)] = tile
            end
        end
    end
    for _, fog in ipairs(map.fogs or {}) do
        board.fogs[fog.mark] = { id = fog.id, mark = fog.mark, cost = fog.cost, cleared = false }
    end
    for _, e in ipairs(map.elements or {}) do
        board.elements[grid.key(e.at[1], e.at[2])] = { kind = e.kind, level = e.level }
    end
    return board
end

function rules.isOpen(board, key)
    local tile = board.tiles[key]
    if tile == nil or key == board.generator then return false end
    return tile.fog == nil or board.fogs[tile.fog].cleared
end

-- The equals connected to key through side neighbours, key included, skipping `exclude`.
function rules.connected(board, key, exclude)
    local first = board.elements[key]
    local seen, order, queue = { [key] = true }, { key }, { key }
    while #queue > 0 do
        local c, r = grid.parse(table.remove(queue, 1))
        for _, n in ipairs(grid.neighbours(c, r)) do
            local k = grid.key(n[1], n[2])
            local e = board.elements[k]
            if not seen[k] and k ~= exclude and e and e.kind == first.kind and e.level == first.level then
                seen[k] = true
                order[#order + 1] = k
                queue[#queue + 1] = k
            end
        end
    end
    return order
end

-- What dropping the element at `from` on the tile `to` does. Returns a table whose `action` is
-- "merge" (with `consumed` keys and the new `element` at `to`), "move" or "return".
function rules.drop(board, from, to)
    local moving = board.elements[from]
    if moving == nil or from == to or not rules.isOpen(board, to) then
        return { action = "return" }
    end
    local target = board.elements[to]
    if target == nil then
        board.elements[to], board.elements[from] = moving, nil
        return { action = "move" }
    end
    if target.kind ~= moving.kind or target.level ~= moving.level or moving.level >= rules.MAX_LEVEL then
        return { action = "return" }
    end
    local group = rules.connected(board, to, from)
    if #group < 2 then
        return { action = "return" }
    end
    -- Three make one: the dragged one, the one it was dropped on and the nearest connected equal.
    local consumed = { from, group[1], group[2] }
    for _, k in ipairs(consumed) do board.elements[k] = nil end
    local made = { kind = moving.kind, level = moving.level + 1 }
    board.elements[to] = made
    return { action = "merge", consumed = consumed, element = made }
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

function rules.newState(now, coins)
    return { coins = coins or 0, energy = rules.ENERGY_MAX, energyTime = now, made = 0, best = {}, claimed = {}, score = 0 }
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

-- Clears a fog when its cost can be paid: coins, or an element of a kind and level anywhere on the
-- open board (which is used up). Returns true, or false and the reason.
function rules.clearFog(board, state, mark)
    local fog = board.fogs[mark]
    if fog == nil or fog.cleared then return false, "no_fog" end
    local cost = fog.cost
    if cost.coins then
        if state.coins < cost.coins then return false, "no_coins" end
        state.coins = state.coins - cost.coins
    else
        local found
        for k, e in pairs(board.elements) do
            if e.kind == cost.kind and e.level == cost.level and rules.isOpen(board, k) then found = k break end
        end
        if found == nil then return false, "no_element" end
        board.elements[found] = nil
    end
    fog.cleared = true
    return true
end

-- A quest's progress as done/needed: "make" counts the best level made of a kind, "fog" a cleared fog.
function rules.questProgress(board, state, quest)
    if quest.type == "make" then
        return math.min(state.best[quest.kind] or 0, quest.level), quest.level
    end
    local fog = board.fogs[quest.fog]
    return (fog and fog.cleared) and 1 or 0, 1
end

-- Pays the reward of every quest newly complete; returns their ids.
function rules.claimQuests(board, state)
    local done = {}
    for _, quest in ipairs(board.quests) do
        local have, need = rules.questProgress(board, state, quest)
        if have >= need and not state.claimed[quest.id] then
            state.claimed[quest.id] = true
            state.coins = state.coins + quest.reward
            done[#done + 1] = quest.id
        end
    end
    return done
end

return rules
