---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Plays one of a fixed set of effects under one of a fixed set of parents.
---@class ElementEffectPlayer : Behaviour
---@field Effects Template[] The effect templates.
---@field EffectParents Transform[] The parents' transforms.
ElementEffectPlayer = {}

---index = parent index × 100 + effect index (0-based): instantiates that effect under that parent at its origin and starts its particles. An index outside either list raises; an empty entry does nothing.
---@param index integer
function ElementEffectPlayer:PlayEffect(index) end

