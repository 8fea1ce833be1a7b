---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The outcome of a login; unset texts are nil.
---@class LoginEventArgs
---@field Result boolean
---@field UserId string|nil
---@field AccessToken string|nil The access token; never log it whole.
---@field Name string|nil
---@field Email string|nil
---@field Picture string|nil The picture description as compact JSON; outside input.
---@field RawResult string|nil
---@field Log string|nil The message logged for this outcome.
LoginEventArgs = {}

