-- The sample game's main module: the title screen, then the island once the player taps it.
local util = require("game.util")
local services = require("game.services")
local save = require("game.save")
local island = require("game.island")
local online = require("game.online")

local main = {}

local FIRST_SCREEN = "Assets/UI/Screens/FirstScreen.template.json"
local MAP = "Assets/Maps/Harbour.map.json"

local function setLabel(screen, path, value)
    local child = screen.Transform:Find(path)
    if child ~= nil then
        child.SceneObject:GetComponent("UIText").Text = value
    end
end

local function canvasTransform()
    local canvas = SceneManager.Find("Canvas")
    return canvas and canvas.Transform or nil
end

-- Loads the world, the display and the map, then builds the island from the save.
local function openIsland()
    -- The start-up's screen stays under the game's canvas; the island shows in its place.
    for _, name in ipairs({ "Background", "TitleLogo", "InitView" }) do
        local obj = SceneManager.Find(name)
        if obj then obj:SetActive(false) end
    end
    local db = main.db
    AddressableLoader.LoadTemplate("Assets/UI/Game/World.template.json", nil, nil, Vector3.New(0, 0, 0), Quaternion.Identity, function(world)
        AddressableLoader.LoadTemplate("Assets/UI/Game/Hud.template.json", nil, canvasTransform(), Vector3.New(0, 0, 0), Quaternion.Identity, function(hud)
            AddressableLoader.LoadText(MAP, nil, function(mapText)
                if world == nil or hud == nil or mapText == nil then
                    print("[main] the island is missing from the content")
                    return
                end
                main.island = island.new(mapText, db, os.time(), world, hud, canvasTransform())
                print("[main] island shown")
            end)
        end)
    end)
end

function main.Awake()
    print("[main] Awake")
end

-- The save opens first: it also keeps the game server link, which runs from the title on.
local function openSave()
    local db = save.open()
    if db == nil then
        print("[main] the save's tables do not fit this game; a new save file starts")
        db = save.open("island-new.db")
    end
    return db
end

function main.Start()
    main.db = openSave()
    online.start(main.db)
    AddressableLoader.LoadTemplate(FIRST_SCREEN, nil, canvasTransform(), Vector3.New(0, 0, 0), Quaternion.Identity, function(screen)
        if screen == nil then
            print("[main] the first screen is missing from the content")
            return
        end
        setLabel(screen, "Title", util.text("game_title"))
        setLabel(screen, "Hint", util.text("start_tap_to_play"))
        local language = LocalizationModel.Instance and LocalizationModel.Instance:GetCurLanguageInString() or "EN_US"
        setLabel(screen, "Language", language .. "  ·  v" .. ProjectConfig.CLIENT_VERSION)
        setLabel(screen, "ServicesButton/Label", util.text("services_open"))
        local open = screen.Transform:Find("ServicesButton")
        if open ~= nil then
            open.SceneObject:GetComponent("Button"):AddClickListener(function() services.open(canvasTransform()) end)
        end
        screen:GetComponent("Button"):AddClickListener(function()
            screen:RemoveSelf()
            openIsland()
        end)
        print("[main] first screen shown")
    end)
end

function main.Update(deltaTime)
    online.update(deltaTime)
    if main.island then main.island:update(deltaTime) end
end

function main.UpdatePerSecond()
    if main.island then main.island:tick() end
end

function main.Pause(paused)
    if paused and main.island then main.island:remind() end
end

function main.Destroy()
    print("[main] Destroy")
end

function main.CreateComponent(sceneObject, typeName)
    return nil
end

function main.HostCall(scriptName, funcName, argv)
end

return main
