-- The game's main module, required by the entry script.
local main = {}

main.seconds = 0

function main.Awake()
end

function main.Start()
    print("[main] started")
end

function main.Update(deltaTime)
    main.seconds = main.seconds + deltaTime
end

function main.Destroy()
end

return main
