-- The sample game's main module: for now it draws the first screen with the host's widgets.
local util = require("game.util")
local services = require("game.services")

local main = {}

local FIRST_SCREEN = "Assets/UI/Screens/FirstScreen.template.json"

local text = util.text

local function setLabel(screen, path, value)
    local child = screen.Transform:Find(path)
    if child ~= nil then
        child.SceneObject:GetComponent("UIText").Text = value
    end
end

function main.Awake()
    print("[main] Awake")
end

function main.Start()
    print("[main] Start: " .. util.greeting("Tolvi"))
    local canvas = SceneManager.Find("Canvas")
    local parent = canvas and canvas.Transform or nil
    AddressableLoader.LoadTemplate(FIRST_SCREEN, nil, parent, Vector3.New(0, 0, 0), Quaternion.Identity, function(screen)
        if screen == nil then
            print("[main] the first screen is missing from the content")
            return
        end
        setLabel(screen, "Title", text("game_title"))
        setLabel(screen, "Hint", text("start_tap_to_play"))
        local language = LocalizationModel.Instance and LocalizationModel.Instance:GetCurLanguageInString() or "EN_US"
        setLabel(screen, "Language", language .. "  ·  v" .. ProjectConfig.CLIENT_VERSION)
        setLabel(screen, "ServicesButton/Label", text("services_open"))
        local open = screen.Transform:Find("ServicesButton")
        if open ~= nil then
            open.SceneObject:GetComponent("Button"):AddClickListener(function() services.open(parent) end)
        end
        print("[main] first screen shown")
    end)
end

function main.Update(deltaTime)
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
