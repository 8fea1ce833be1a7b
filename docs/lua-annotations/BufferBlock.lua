---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---One block of a body or one datagram; its valid bytes start at the beginning.
---@class BufferBlock
---@field Next BufferBlock|nil The next block of the same body, nil at the end.
---@field Data string (read-only) A copy of the whole storage, capacity included; only the first Bytes are valid.
---@field Bytes integer Number of valid bytes.
BufferBlock = {}

---A block holding data, all of it valid: a datagram that carries its call's MessageId, for UdpRequestCtx.Datagrams.
---@param data string
---@return BufferBlock
function BufferBlock.New(data) end

