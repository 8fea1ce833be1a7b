---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The answer to an HTTP call.
---@class HttpResponseCtx : RemotingBack
---@field Status integer HTTP status; 0 when no response arrived.
---@field Desc string Status description.
---@field Headers table<string, string>|nil A copy as a table; nil when no response arrived.
---@field Bodys SlistQueue|nil The body blocks; nil when none arrived or the body went to a file.
---@field ContentLength integer Body bytes received, also when they went to a file.
---@field ReqCtx HttpRequestCtx (read-only) The call this answers.
HttpResponseCtx = {}

---The body joined into one string; empty when none arrived.
---@return string
function HttpResponseCtx:GetBody() end

