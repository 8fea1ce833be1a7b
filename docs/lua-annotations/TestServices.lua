---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Only in script tests (tolvi-content test): the platform services there are doubles that answer at once, as the test sets them, and a test runs frames for their reports to reach the handlers.
---@class TestServices
---@field AdsShown integer (read-only) (static) How many videos the game asked to show.
---@field UnfinishedPurchases integer (read-only) (static) Paid purchases the game has not finished.
TestServices = {}

---Runs count frames of 1/60 s: the hub hands the services' reports to the scripts' handlers, tweens and timers advance, components update.
---@param count integer
function TestServices.Frames(count) end

---Whether a rewarded video is there to show (default true); a change is reported as the availability.
---@param fill boolean
function TestServices.SetAdFill(fill) end

---How the next videos end: "rewarded" (default), "skipped" (closed without reward) or "failed" (could not be shown).
---@param outcome string
function TestServices.SetAdOutcome(outcome) end

---How the next social logins end: "success" (default; the profile "Test Player", "player@example.test"), "cancel" or "failed".
---@param outcome string
function TestServices.SetLoginOutcome(outcome) end

---How the next purchases end: "success" (default; status 0 with a receipt, unfinished until the game finishes it), "cancel" (1), "pending" (3) or "failed" (6).
---@param outcome string
function TestServices.SetPurchaseOutcome(outcome) end

---The product ids the game asked to buy, in order.
---@return string[]
function TestServices.PurchasesAsked() end

---The titles of the notifications the game scheduled that are due by now in game time (run frames to let time pass).
---@return string[]
function TestServices.NotificationsDue() end

---The titles of every notification the game scheduled.
---@return string[]
function TestServices.NotificationsScheduled() end

