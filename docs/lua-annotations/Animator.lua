---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Plays clips through named states; transitions run on triggers and on clip end.
---@class Animator : Behaviour
---@field Speed number
---@field CurrentStateName string (read-only) nil before the animator starts.
---@field NormalizedTime number (read-only) How far the state's clip has played: 1 = once through.
Animator = {}

---Stays set until a transition takes it.
---@param name string
function Animator:SetTrigger(name) end

---@param name string
function Animator:ResetTrigger(name) end

---@param name string
---@return boolean
function Animator:IsTriggerSet(name) end

---Goes to the named state at once; false when there is none.
---@param state string
---@return boolean
function Animator:Play(state) end

