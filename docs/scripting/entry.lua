-- The entry script: the host runs it once, then calls Awake and Start. Every global below is
-- required; the game itself lives in modules found by require.
local game = require("game.main")

function Awake() game.awake() end
function Start() game.start() end
function LuaUpdate(dt) game.update(dt) end
function LuaFixedUpdate() end
function LuaOnApplicationFocus(focused) end
function LuaOnApplicationPause(paused) if paused then game.pause() end end
function LuaDestroy() game.destroy() end

-- Each script component asks for its table here: the module named by its type makes it.
function CreateLuaComponentByName(sceneObject, typeName)
    return require(typeName).new(sceneObject)
end
