---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A call a script makes. Change nothing between Send and the delivery of its back context.
---@class RemotingCall
---@field MessageId integer (read-only) Identifies the call; an answer carries it back.
---@field Url string
---@field MaxRetry integer Further attempts allowed after a failed one.
---@field TimeoutMs integer Hard limit of one attempt in milliseconds; 0 for none.
---@field UserCtx any Any script value; the callback that receives the back context lives here, so a function assigned here is that callback.
RemotingCall = {}

---Hands the call to the network thread. Before NetLibHelper.Startup the call is answered at the next OnTick with ResultCode.Unavailable and a message naming Startup.
function RemotingCall:Send() end

---Stops the call; its back context arrives with ResultCode.Abort.
function RemotingCall:Abort() end

