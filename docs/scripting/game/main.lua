-- The game's main module. It owns the frame: network answers arrive only through OnTick.
local main = { elapsed = 0, paused = 0 }

function main.awake()
    print("[game] awake")
end

function main.start()
    NetLibHelper.Startup(0, false)
    print("[game] started")
end

function main.update(dt)
    main.elapsed = main.elapsed + dt
    NetLibHelper.OnTick()
end

function main.pause()
    main.paused = main.paused + 1
end

function main.destroy()
    print(string.format("[game] ran for %.1f s", main.elapsed))
end

return main
