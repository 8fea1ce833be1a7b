-- The game's save in the encrypted database: the player's coins and energy, the elements on every
-- island, cleared fogs and claimed quests. Every save writes all of it in one transaction, so a kill
-- at any moment leaves either the previous save or the new one.
local save = { FILE = "island.db" }

local PLAYER = {
    ColumnInfo.New("slot", "INTEGER", true),
    ColumnInfo.New("coins", "INTEGER", false),
    ColumnInfo.New("energy", "INTEGER", false),
    ColumnInfo.New("energy_time", "INTEGER", false),
    ColumnInfo.New("made", "INTEGER", false),
    ColumnInfo.New("best", "TEXT", false),
    ColumnInfo.New("island", "TEXT", false),
    ColumnInfo.New("score", "INTEGER", false),
    -- What the player has seen and used up: the guided first play's step, today's videos, the day of the last daily reward.
    ColumnInfo.New("progress", "TEXT", false),
}
local ELEMENTS = {
    ColumnInfo.New("island", "TEXT", true),
    ColumnInfo.New("tile", "TEXT", true),
    ColumnInfo.New("kind", "TEXT", false),
    ColumnInfo.New("level", "INTEGER", false),
}
local FOGS = { ColumnInfo.New("island", "TEXT", true), ColumnInfo.New("id", "TEXT", true) }
local QUESTS = { ColumnInfo.New("id", "TEXT", true) }
-- The game server's link as saves before its own store kept it (see game.link): read once to move it there.
local ACCOUNT = { ColumnInfo.New("slot", "INTEGER", true), ColumnInfo.New("data", "TEXT", false) }

local function fits(db)
    for name, columns in pairs({ player = PLAYER, elements = ELEMENTS, fogs = FOGS, quests = QUESTS, account = ACCOUNT }) do
        if not db:SyncTable(name, columns) then return false end
    end
    return true
end

-- The database with its tables, and what the player is told about it: nil when it opened as it was
-- (or new), else { text key, argument }. The host restores a damaged save from its last good copy or
-- starts it afresh, keeping the damaged file; tables that no longer fit this game are moved aside
-- the same way. The save is always this one file: nothing switches to another one.
function save.open(fileName)
    local db = SQLiteDatabase.Create(fileName or save.FILE)
    if not fits(db) then
        local moved = db:StartAfresh()
        print("[save] the save's tables do not fit this game: it was moved aside as " .. tostring(moved) .. " and a new game starts")
        if not fits(db) then print("[save] the new save's tables could not be made: " .. db.LastError) end
        return db, { "game_save_damaged" }
    end
    if db.Recovery == "restored" then
        print("[save] " .. db.RecoveryNote .. (db.MovedAside ~= "" and "; the damaged file was kept as " .. db.MovedAside or ""))
        return db, { "game_save_restored", os.date("%Y-%m-%d %H:%M", db.CopyTime) }
    elseif db.Recovery == "damaged" then
        print("[save] " .. db.RecoveryNote .. ": a new game starts")
        return db, { "game_save_damaged" }
    elseif db.Recovery == "closed" then
        print("[save] the save could not be opened: " .. db.RecoveryNote)
    end
    return db, nil
end

local function must(changed)
    if changed < 0 then error("a save statement failed", 0) end
end

local function writeAll(db, boards, state)
    return db:Transaction(function()
        must(db:Execute("INSERT OR REPLACE INTO player (slot, coins, energy, energy_time, made, best, island, score, progress) VALUES (1, :coins, :energy, :time, :made, :best, :island, :score, :progress)", {
            db:CreateInt32Parameter(":coins", state.coins),
            db:CreateInt32Parameter(":energy", state.energy),
            db:CreateInt64Parameter(":time", state.energyTime),
            db:CreateInt32Parameter(":made", state.made),
            db:CreateTextParameter(":best", json.encode(json.object(state.best))),
            db:CreateTextParameter(":island", state.island or ""),
            db:CreateInt64Parameter(":score", state.score or 0),
            db:CreateTextParameter(":progress", json.encode(json.object({ guide = state.guide, videos = state.videos, daily = state.daily }))),
        }))
        must(db:Execute("DELETE FROM elements", nil))
        for name, board in pairs(boards) do
            for key, e in pairs(board.elements) do
                must(db:Execute("INSERT INTO elements (island, tile, kind, level) VALUES (:island, :tile, :kind, :level)", {
                    db:CreateTextParameter(":island", name), db:CreateTextParameter(":tile", key),
                    db:CreateTextParameter(":kind", e.kind), db:CreateInt32Parameter(":level", e.level),
                }))
            end
        end
        for key in pairs(state.cleared) do
            local island, id = key:match("^(.-)/(.*)$")
            must(db:Execute("INSERT OR IGNORE INTO fogs (island, id) VALUES (:island, :id)", {
                db:CreateTextParameter(":island", island), db:CreateTextParameter(":id", id),
            }))
        end
        for id in pairs(state.claimed) do
            must(db:Execute("INSERT OR IGNORE INTO quests (id) VALUES (:id)", { db:CreateTextParameter(":id", id) }))
        end
    end)
end

-- `boards` by island name. Damage found while playing is recovered by the host at this save (from the
-- last good copy, or afresh); the whole state is then written again, tables made first if need be.
function save.write(db, boards, state)
    local recoveries = db.Recoveries
    if writeAll(db, boards, state) then return true end
    return db.Recoveries ~= recoveries and fits(db) and writeAll(db, boards, state)
end

-- Reads a save into fresh boards (by island name) and returns the state, or nil when there is
-- none (a new game). Elements of an island that is not among the boards are left out. A save that
-- cannot be read raises; the caller starts a new game and says so.
function save.read(db, boards)
    local player = db:Query("SELECT coins, energy, energy_time, made, best, island, score, progress FROM player WHERE slot = 1", nil)
    if player == nil then error("the save cannot be read", 0) end
    if player.Rows == 0 then return nil end
    local best = json.decode(player:GetData(0, 4) or "{}")
    if type(best) ~= "table" then error("the save's levels are damaged", 0) end
    -- A save from before the progress was kept has none: the player has seen the guide already.
    local progress = json.decode(player:GetData(0, 7) or '{"guide":"done"}')
    if type(progress) ~= "table" then error("the save's progress is damaged", 0) end
    local state = {
        coins = player:GetData(0, 0), energy = player:GetData(0, 1), energyTime = player:GetData(0, 2),
        made = player:GetData(0, 3), best = best, claimed = {}, cleared = {}, island = player:GetData(0, 5),
        score = player:GetData(0, 6) or 0, guide = progress.guide, videos = progress.videos, daily = progress.daily,
    }
    local rows = db:Query("SELECT island, tile, kind, level FROM elements", nil)
    if rows == nil then error("the save's elements cannot be read", 0) end
    for _, board in pairs(boards) do board.elements = {} end
    for i = 0, rows.Rows - 1 do
        local board = boards[rows:GetData(i, 0)]
        if board then board.elements[rows:GetData(i, 1)] = { kind = rows:GetData(i, 2), level = rows:GetData(i, 3) } end
    end
    local fogs = db:Query("SELECT island, id FROM fogs", nil)
    for i = 0, (fogs and fogs.Rows or 0) - 1 do
        state.cleared[fogs:GetData(i, 0) .. "/" .. fogs:GetData(i, 1)] = true
    end
    local quests = db:Query("SELECT id FROM quests", nil)
    for i = 0, (quests and quests.Rows or 0) - 1 do
        state.claimed[quests:GetData(i, 0)] = true
    end
    return state
end

-- The game server link's state kept in a save from before the link's own store (a table), or nil.
function save.readAccount(db)
    local rows = db:Query("SELECT data FROM account WHERE slot = 1", nil)
    if rows == nil or rows.Rows == 0 then return nil end
    local data = json.decode(rows:GetData(0, 0) or "")
    if type(data) ~= "table" then
        print("[save] the game server link's state is damaged; the player registers anew")
        return nil
    end
    return data
end

return save
