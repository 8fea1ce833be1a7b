-- The sample game's main module: the title screen, then the island once the player taps it.
local util = require("game.util")
local services = require("game.services")
local save = require("game.save")
local island = require("game.island")
local online = require("game.online")

local main = {}

local FIRST_SCREEN = "Assets/UI/Screens/FirstScreen.template.json"
local GAME = "Assets/Data/Game/islands.json"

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

-- The map editor's maps that the game's islands name, decoded, by name; a missing or unreadable
-- map leaves its island out, with a message in the log.
local function loadMaps(game, onLoaded)
    local maps, pending = {}, #game.islands
    for _, entry in ipairs(game.islands) do
        AddressableLoader.LoadText("Assets/Maps/" .. entry.map .. ".json", nil, function(text)
            local map, problem = text and json.decode(text)
            if map == nil then
                print("[main] the map " .. entry.map .. " cannot be read: " .. tostring(problem or "missing from the content"))
            elseif map.format ~= 1 then
                print("[main] the map " .. entry.map .. " has format " .. tostring(map.format) .. ", not 1")
            else
                maps[entry.map] = map
            end
            pending = pending - 1
            if pending == 0 then onLoaded(maps) end
        end)
    end
end

-- Loads the world, the display, the islands' settings and their maps, then builds the islands from the save.
local function openIsland()
    -- The start-up's screen stays under the game's canvas; the island shows in its place.
    for _, name in ipairs({ "Background", "TitleLogo", "InitView" }) do
        local obj = SceneManager.Find(name)
        if obj then obj:SetActive(false) end
    end
    local db = main.db
    AddressableLoader.LoadTemplate("Assets/UI/Game/World.template.json", nil, nil, Vector3.New(0, 0, 0), Quaternion.Identity, function(world)
        AddressableLoader.LoadTemplate("Assets/UI/Game/Hud.template.json", nil, canvasTransform(), Vector3.New(0, 0, 0), Quaternion.Identity, function(hud)
            AddressableLoader.LoadText(GAME, nil, function(gameText)
                if world == nil or hud == nil or gameText == nil then
                    print("[main] the island is missing from the content")
                    return
                end
                local game = json.decode(gameText)
                loadMaps(game, function(maps)
                    main.island = island.new(game, maps, db, os.time(), world, hud, canvasTransform(), main.saveNotice)
                    print("[main] island shown")
                end)
            end)
        end)
    end)
end

function main.Awake()
    print("[main] Awake")
end

-- The save opens first: it may hand the game server link, which runs from the title on, to the link's store.
function main.Start()
    main.db, main.saveNotice = save.open()
    online.start(main.db)
    AddressableLoader.LoadTemplate(FIRST_SCREEN, nil, canvasTransform(), Vector3.New(0, 0, 0), Quaternion.Identity, function(screen)
        if screen == nil then
            print("[main] the first screen is missing from the content")
            return
        end
        setLabel(screen, "Title", util.text("game_title"))
        setLabel(screen, "Hint", util.text("start_tap_to_play"))
        -- The version shows small in a corner of the island; the title stays the player's.
        setLabel(screen, "Language", "")
        setLabel(screen, "ServicesButton/Label", util.text("services_open"))
        local open = screen.Transform:Find("ServicesButton")
        -- The services screen is a developer's tool: players never see it.
        if open ~= nil and not ProjectConfig.IS_TEST_MODE then
            open.SceneObject:SetActive(false)
        elseif open ~= nil then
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
