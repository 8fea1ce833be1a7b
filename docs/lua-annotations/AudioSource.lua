---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Plays a clip; get it with GetComponent("AudioSource") or add one with AddComponent("AudioSource").
---@class AudioSource : Behaviour
---@field Clip AudioClip|nil
---@field Volume number 0 to 1, under the listener's volume.
---@field Pitch number Playing speed, 0.01 to 4.
---@field Loop boolean
---@field PlayOnAwake boolean
---@field IsPlaying boolean (read-only) True while its own voice plays (one-shots aside); false once the clip has ended.
---@field Time number (read-only) Seconds into the clip.
AudioSource = {}

---Starts the clip from its beginning.
function AudioSource:Play() end

function AudioSource:Stop() end

---Plays a clip once over whatever the source plays.
---@param clip AudioClip
function AudioSource:PlayOneShot(clip) end

---@param clip AudioClip
---@param volumeScale number
function AudioSource:PlayOneShot(clip, volumeScale) end

