---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A sound from the content (WAV, OGG or MP3); load it with AddressableLoader.LoadAudioClip.
---@class AudioClip : EngineObject
AudioClip = {}

