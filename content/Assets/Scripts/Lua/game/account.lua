-- The player's account: log in and out through the platform's login, the name shown, and the
-- name given to the game server for the leaderboard.
local online = require("game.online")
local texts = require("game.texts")

local account = {}

local hooked = false
local listeners = {}

local function loggedIn()
    local login = FacebookManager.Instance
    return login:isLogined() and login:GetSavedName() ~= "" and login:GetSavedName() or nil
end

local function notify()
    for _, listener in ipairs(listeners) do listener(account.describe()) end
end

local function onLogin(_, e)
    if not e.Result then
        print("[account] " .. texts.get("game_login_failed"))
        notify()
        return
    end
    local name = e.Name
    local length = name and utf8.len(name)
    if length and length >= 1 and length <= 24 and online.isOnline() then
        online.server.rename(name, function(ok, problem)
            if not ok then print("[account] the game server kept the old name: " .. tostring(problem)) end
            notify()
        end)
    end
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

--- listener(description) after every login or logout.
function account.listen(listener)
    if not hooked then
        hooked = true
        SDKManager.Instance:add_LuaOnLogin(onLogin)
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
