-- Entry script of the sample game: the host calls these globals.
local util = require("game.util")

function Awake()
    print("[main] Awake")
end

function Start()
    print("[main] Start: " .. util.greeting("Tolvi"))
end

function LuaUpdate(deltaTime)
end
