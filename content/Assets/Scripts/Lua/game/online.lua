-- The game's side of its game server: starts the network library and the server link, keeps the
-- link's state (token, unsent queue) in its own store (game.link), and tells the screens when the player goes
-- offline or online and when the server's profile (the coins' true count) changes.
local gameserver = require("net.gameserver")
local link = require("game.link")

local online = { server = gameserver }

local store = nil
local listeners = {}
local started = false

local function persist()
    if store ~= nil and not link.write(store, gameserver.save()) then
        print("[online] the game server link's state could not be saved")
    end
end

local function changed(isOnline, profile, problem)
    persist()
    if problem then print("[online] " .. (isOnline and "online, " or "offline, ") .. problem) end
    for _, listener in ipairs(listeners) do listener(isOnline, profile, problem) end
end

--- Starts the link once per run; its own store keeps its state between runs (the save `database`
--- only hands over a link it kept before that store).
function online.start(database)
    if started then return end
    started = true
    local state
    state, store = link.load(database)
    gameserver.configure()
    NetLibHelper.Startup(0, false)
    gameserver.load(state)
    gameserver.onChange(changed)
    gameserver.connect()
end

--- listener(online, profile, problem), now and on every change.
function online.listen(listener)
    listeners[#listeners + 1] = listener
    listener(gameserver.isOnline(), gameserver.profile(), gameserver.problem())
end

function online.update(dt)
    if not started then return end
    NetLibHelper.OnTick()
    gameserver.update(dt)
end

function online.isOnline() return gameserver.isOnline() end
function online.profile() return gameserver.profile() end
function online.pending() return gameserver.pendingCount() end

--- Coins spent in the game: counted at once, told to the server now or when it answers.
function online.spend(amount)
    gameserver.spend(amount)
    persist()
end

function online.questDone(id)
    gameserver.questDone(id)
    persist()
end

return online
