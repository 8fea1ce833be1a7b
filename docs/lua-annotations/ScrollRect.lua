---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A view onto larger content that pointers drag and the wheel scrolls.
---@class ScrollRect : Behaviour
---@field NormalizedPosition Vector2 0 at the left or bottom edge, 1 at the right or top, per axis.
---@field HorizontalNormalizedPosition number
---@field VerticalNormalizedPosition number
---@field Velocity Vector2 Canvas units per second the content moves by itself.
---@field Horizontal boolean
---@field Vertical boolean
---@field Inertia boolean
---@field Content RectTransform (read-only)
ScrollRect = {}

function ScrollRect:StopMovement() end

---Adds a function called with the normalized position whenever the content moves.
---@param listener fun(arg1: Vector2)
function ScrollRect:AddValueChangedListener(listener) end

