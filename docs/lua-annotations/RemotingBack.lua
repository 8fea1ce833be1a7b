---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---What a script receives for a call: exactly one per call.
---@class RemotingBack
---@field Rcode ResultCode The outcome, a ResultCode.
---@field ErrorMsg string Message of the error that ended the call; empty otherwise.
RemotingBack = {}

