-- The game server link's state (the player's id and token, what waits to be sent) in its own small
-- enciphered store, apart from the save, so that a damaged save cannot take the server account with it.
local save = require("game.save")

local link = { FILE = "account.dat" }
local KEY = "link"

-- The link's state (a table, or nil for a player not yet known to the server) and its store. A save
-- from before this store hands over the link it kept.
function link.load(db, fileName)
    local store = EncryptedStringDict.Create(fileName or link.FILE)
    local text = store:Get(KEY)
    if text ~= "" then
        local ok, data = pcall(json.decode, text)
        if ok and type(data) == "table" then return data, store end
        print("[link] the game server link's state is damaged; the player registers anew")
        return nil, store
    end
    local old = db and save.readAccount(db)
    if old ~= nil and not link.write(store, old) then print("[link] the game server link could not be moved to its own store") end
    return old, store
end

function link.write(store, data)
    store:Set(KEY, json.encode(data))
    return store:Serialize()
end

return link
