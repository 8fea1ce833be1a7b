---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A flight along a cubic curve in the plane; fill it in and hand it to BezierMove2D:MoveTo.
---@class BezierConfig
---@field control1 Vector2
---@field control2 Vector2
---@field to Vector2
---@field from Vector2
---@field posType EBezierPosType
---@field easeType EBezierEaseType
BezierConfig = {}

---Every point (0, 0), world positions, linear time.
---@return BezierConfig
function BezierConfig.New() end

