---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Shows the client version as "v" followed by it.
---@class VersionDisplay : Behaviour
---@field versionText UIText
VersionDisplay = {}

---@param version string
function VersionDisplay:SetVersion(version) end

