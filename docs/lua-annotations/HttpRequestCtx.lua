---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---An HTTP call.
---@class HttpRequestCtx : RemotingCall
---@field Method string
---@field Headers table<string, string> A copy as a table; assigning a table replaces the headers.
---@field Bodys SlistQueue|nil The body blocks.
---@field ContentLength integer Total body length; a body is sent only when above 0.
---@field MinBytesPerSec integer Minimum transfer rate; 0 disables the check.
---@field UploadProgress number (read-only) Fraction uploaded (0 to 1), -1 when the total is unknown.
---@field DownloadProgress number (read-only) Fraction downloaded (0 to 1), -1 when the total is unknown.
HttpRequestCtx = {}

---The body joined into one string.
---@return string
function HttpRequestCtx:GetBody() end

---Sets one header, replacing an earlier value.
---@param key string
---@param value string
function HttpRequestCtx:SetHeader(key, value) end

---Makes data the whole body.
---@param data string
function HttpRequestCtx:SetBody(data) end

---The function that receives the back context, once, from NetLibHelper.OnTick.
---@param callback fun(arg1: HttpResponseCtx)
function HttpRequestCtx:SetCallback(callback) end

---Streams the response body into a file inside the writable directory, created afresh by every attempt; a path leading outside raises.
---@param filePath string
function HttpRequestCtx:SetDownloadFile(filePath) end

---Streams the request body from a file inside the writable directory, sent chunked; a path leading outside raises.
---@param filePath string
function HttpRequestCtx:SetUploadFile(filePath) end

