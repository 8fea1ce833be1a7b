---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Loads content by asset reference or by key; each callback runs once, on the game thread, with the result or nil.
---@class AddressableLoader
AddressableLoader = {}

---@param fileKey string
---@param asset userdata
---@param parent Transform
---@param position Vector3
---@param rotation Quaternion
---@param callback fun(arg1: SceneObject)
function AddressableLoader.LoadTemplate(fileKey, asset, parent, position, rotation, callback) end

---@param asset userdata
---@param mode LoadSceneMode
---@param callback fun(arg1: userdata)
function AddressableLoader.LoadScene(asset, mode, callback) end

---@param fileKey string
---@param asset userdata
---@param callback fun(arg1: string)
function AddressableLoader.LoadText(fileKey, asset, callback) end

---@param fileKey string
---@param asset userdata
---@param callback fun(arg1: userdata)
function AddressableLoader.LoadSprite(fileKey, asset, callback) end

---@param fileKey string
---@param asset userdata
---@param callback fun(arg1: AudioClip)
function AddressableLoader.LoadAudioClip(fileKey, asset, callback) end

