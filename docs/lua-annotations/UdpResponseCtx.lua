---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A received datagram, or the failure of a UDP call.
---@class UdpResponseCtx : RemotingBack
---@field Channel string URL of the UDP endpoint the datagram belongs to.
---@field Datagrams BufferBlock|nil The received datagram; nil for a failure.
---@field ReqCtx UdpRequestCtx|nil The call this answers; nil for a datagram that answers none.
UdpResponseCtx = {}

