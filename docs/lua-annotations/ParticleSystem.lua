---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---An emitter of particles in the world, authored in documents; get it with GetComponent("ParticleSystem").
---@class ParticleSystem : Behaviour
---@field IsPlaying boolean (read-only) Emitting, or with particles still alive.
---@field IsEmitting boolean (read-only)
---@field ParticleCount integer (read-only)
---@field RateOverTime number Particles per second while emitting.
---@field SortingOrder integer
ParticleSystem = {}

---Starts a new cycle after the start delay, unless it is emitting already.
function ParticleSystem:Play() end

---Stops emitting; live particles finish their lives.
function ParticleSystem:Stop() end

---Removes every live particle.
function ParticleSystem:Clear() end

