---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Loads content by asset reference or by key; each callback runs once, on the game thread, with the result or nil.
---@class AddressableLoader
AddressableLoader = {}

---@param fileKey string|nil
---@param asset userdata|nil
---@param parent Transform|nil
---@param position Vector3
---@param rotation Quaternion
---@param callback fun(arg1: SceneObject|nil)|nil
function AddressableLoader.LoadTemplate(fileKey, asset, parent, position, rotation, callback) end

---Loads a template without making an instance; make them at once with template:Instantiate. It stays loaded for the run.
---@param fileKey string|nil
---@param asset userdata|nil
---@param callback fun(arg1: Template|nil)|nil
function AddressableLoader.LoadTemplateAsset(fileKey, asset, callback) end

---@param asset userdata|nil
---@param mode LoadSceneMode|LoadSceneModeName
---@param callback fun(arg1: userdata|nil)|nil
function AddressableLoader.LoadScene(asset, mode, callback) end

---@param fileKey string|nil
---@param asset userdata|nil
---@param callback fun(arg1: string|nil)|nil
function AddressableLoader.LoadText(fileKey, asset, callback) end

---@param fileKey string|nil
---@param asset userdata|nil
---@param callback fun(arg1: userdata|nil)|nil
function AddressableLoader.LoadSprite(fileKey, asset, callback) end

---@param fileKey string|nil
---@param asset userdata|nil
---@param callback fun(arg1: AudioClip|nil)|nil
function AddressableLoader.LoadAudioClip(fileKey, asset, callback) end

