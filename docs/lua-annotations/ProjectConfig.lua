---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The build configuration. Scripts read the values; only host code changes them.
---@class ProjectConfig
---@field CLIENT_VERSION string (read-only) (static)
---@field IS_TEST_MODE boolean (read-only) (static)
---@field IS_LOG_ENABLED boolean (read-only) (static)
---@field NET_CLIENT_HEADER_KEY string (read-only) (static)
---@field GAME_SERVER_URL string (read-only) (static) The URL prefix of the game server's HTTP calls (give it to NetLibHelper.ConfigUri with GAME_SERVER_ADDRESSES); empty without a game server.
---@field GAME_SERVER_ADDRESSES string[] (read-only) (static) The base URLs that serve GAME_SERVER_URL, as a list; the first may be one that never answers, so address scoring moves to the next.
---@field GAME_SERVER_UDP_URL string (read-only) (static) The game server's "udp://host:port/" URL; empty without one.
ProjectConfig = {}

---The client identity string sent with the version check.
---@param versionStr string
---@return string
function ProjectConfig.GenerateClientHeader(versionStr) end

---@return boolean
function ProjectConfig.IsAbroadVersion() end

