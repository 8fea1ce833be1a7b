---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The network library. Configure endpoints, Startup, then create and Send calls; call OnTick every frame to receive their back contexts.
---
---`ConfigUri(url, uris, ping)` names the servers of one service: calls to URLs that begin with `url` go to the addresses of the base URLs in `uris` (scored by their results, the best one used), with the Host header and TLS name of `url`'s host. Configure every service before `Startup`. A call to a host that `ConfigUri` never named is resolved by name on first use; until an address is known it waits (see `ResultCode`), and an unknown host ends it with `Except`.
---
---Order of use: `ConfigUri` for each service, `Startup` once, then per call create, fill, `SetCallback` and `Send`; `OnTick` in every `LuaUpdate`; `Shutdown` last. Callbacks run inside `OnTick`, on the game thread; a callback that raises raises out of `OnTick`, and the back contexts not yet delivered come with the next `OnTick`. Change a call only before `Send`.
---@class NetLibHelper
NetLibHelper = {}

---Serves url from the base URLs uris and pings url .. ping when ping is not empty; nothing happens when uris is empty.
---@param url string
---@param uris string[]
---@param ping string|nil
function NetLibHelper.ConfigUri(url, uris, ping) end

---Starts the client; the first call gets msgId + 1.
---@param msgId integer
---@param enableRecords boolean
function NetLibHelper.Startup(msgId, enableRecords) end

---True from Startup until Shutdown. Scripts started again in the same run (a restart) find the client started and configure nothing more.
---@return boolean
function NetLibHelper.IsStarted() end

---Stops the client; calls still running get no callback, later calls are answered with Abort.
function NetLibHelper.Shutdown() end

---Delivers every finished call to its callback and unanswered datagrams to the unsolicited callback.
function NetLibHelper.OnTick() end

---The diagnostics records since the last call, as a JSON array.
---@return string
function NetLibHelper.GetRecords() end

---The device's network configuration as JSON.
---@return string
function NetLibHelper.GetNetworkConfig() end

---A new call with the next message id, an 8000 ms limit, empty headers and no body.
---@param url string
---@param method string
---@return HttpRequestCtx
function NetLibHelper.CreateHttpRequest(url, method) end

---The same under an earlier message id.
---@param messageId integer
---@param url string
---@param method string
---@return HttpRequestCtx
function NetLibHelper.ReCreateHttpRequest(messageId, url, method) end

---A back context made up by the script, sent nowhere.
---@param reqCtx HttpRequestCtx
---@param rcode ResultCode|ResultCodeName
---@return HttpResponseCtx
function NetLibHelper.CreateHttpResponse(reqCtx, rcode) end

---@param respCtx HttpResponseCtx
---@return HttpBufferReader
function NetLibHelper.CreateHttpReader(respCtx) end

---A writer that replaces the call's body.
---@param reqCtx HttpRequestCtx
---@param size integer
---@return HttpBufferWriter
function NetLibHelper.CreateHttpWriter(reqCtx, size) end

---@param reqCtx HttpRequestCtx
---@param key string
---@param value string
function NetLibHelper.SetHeader(reqCtx, key, value) end

---@param reqCtx HttpRequestCtx
---@param data string
function NetLibHelper.SetBody(reqCtx, data) end

---@param reqCtx HttpRequestCtx
---@param callback fun(arg1: HttpResponseCtx)
function NetLibHelper.SetCallback(reqCtx, callback) end

---@param reqCtx HttpRequestCtx
---@param filePath string
function NetLibHelper.SetDownloadFile(reqCtx, filePath) end

---@param reqCtx HttpRequestCtx
---@param filePath string
function NetLibHelper.SetUploadFile(reqCtx, filePath) end

---The request body as one string.
---@param reqCtx HttpRequestCtx
---@return string
function NetLibHelper.GetBody(reqCtx) end

---The response body as one string.
---@param respCtx HttpResponseCtx
---@return string
function NetLibHelper.GetBody(respCtx) end

---length bytes filled from the blocks in order; missing bytes are zero. Twice length must fit in what the scripts' memory limit leaves; past it JoinBuffer raises "not enough memory".
---@param data SlistQueue|nil
---@param length integer
---@return string
function NetLibHelper.JoinBuffer(data, length) end

---A UDP call to a "udp://host:port/" URL with the next message id and a 2000 ms limit.
---@param url string
---@param data string
---@return UdpRequestCtx
function NetLibHelper.CreateUdpRequest(url, data) end

---The same under an earlier message id.
---@param messageId integer
---@param url string
---@param data string
---@return UdpRequestCtx
function NetLibHelper.ReCreateUdpRequest(messageId, url, data) end

---The function that receives the call's answer or failure, once, from OnTick.
---@param reqCtx UdpRequestCtx
---@param callback fun(arg1: UdpResponseCtx)
function NetLibHelper.SetUdpCallback(reqCtx, callback) end

---Where answers carry the id of the call they answer: byteCount (1 to 8) bytes at offset, e.g. (0, 8, true) for a little-endian 64-bit id first. Until then every datagram is unsolicited.
---@param offset integer
---@param byteCount integer
---@param littleEndian boolean
function NetLibHelper.SetUdpMessageId(offset, byteCount, littleEndian) end

---The function that receives datagrams that answer no running call (ReqCtx nil); nil drops them.
---@param callback fun(arg1: UdpResponseCtx)|nil
function NetLibHelper.SetUdpUnsolicitedCallback(callback) end

---The datagram's bytes; empty for a failure.
---@param respCtx UdpResponseCtx
---@return string
function NetLibHelper.GetDatagram(respCtx) end

