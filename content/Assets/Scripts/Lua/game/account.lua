-- The player's account: log in and out through the platform's login, the name shown, and the
-- name given to the game server for the leaderboard.
local online = require("game.online")
local texts = require("game.texts")

local account = {}

local hooked = false
local listeners = {}
local asked = nil

local function loggedIn()
    local login = FacebookManager.Instance
    return login:isLogined() and login:GetSavedName() ~= "" and login:GetSavedName() or nil
end

local function notify(problem)
    if problem then print("[account] " .. problem) end
    for _, listener in ipairs(listeners) do listener(account.describe(), problem) end
end

-- The server learns the login's name (1 to 24 characters) for the leaderboard, also when the
-- login came while it was out of reach.
local function giveName()
    local name, profile = loggedIn(), online.profile()
    local length = name and utf8.len(name)
    -- Asked once per name: the server may keep it in another form (trimmed), which must not ask again.
    if not (length and length >= 1 and length <= 24 and online.isOnline() and profile and profile.name ~= name and asked ~= name) then return end
    asked = name
    online.server.rename(name, function(ok, problem)
        if not ok then print("[account] the game server kept the old name: " .. tostring(problem)) end
        notify()
    end)
end

local function onLogin(_, e)
    if not e.Result then
        notify(texts.get("game_login_failed"))
        return
    end
    giveName()
    notify()
end

--- The player's name: the login's, else the game server's, else nil.
function account.name()
    local profile = online.profile()
    return loggedIn() or (profile and profile.name) or nil
end

--- The line that names the player: the login's name, else the game server's name for them.
function account.describe()
    local name = loggedIn()
    if name then return texts.get("game_player", name) end
    local profile = online.profile()
    return texts.get("game_guest", profile and profile.name or "-")
end

--- listener(description, problem) after every login (problem: why it failed) or logout.
function account.listen(listener)
    if not hooked then
        hooked = true
        SDKManager.Instance:add_LuaOnLogin(onLogin)
        online.listen(giveName)
    end
    listeners[#listeners + 1] = listener
end

function account.isLoggedIn() return loggedIn() ~= nil end

function account.login() FacebookManager.Instance:Login(false) end

function account.logout()
    FacebookManager.Instance:Logout()
    notify()
end

return account
