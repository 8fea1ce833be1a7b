---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---The root of a tree of interface widgets; the widgets below it draw in its space.
---@class Canvas : Behaviour
---@field SortingOrder integer Canvases with a higher order draw over those with a lower one.
---@field ScaleFactor number (read-only) Screen pixels per canvas unit.
---@field IsRootCanvas boolean (read-only) True when no canvas lies above it.
Canvas = {}

