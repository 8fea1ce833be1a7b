---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---A button's own rectangle and its content's.
---@class ButtonSizeFitter
---@field rectTransform RectTransform
---@field contentRectTransform RectTransform
ButtonSizeFitter = {}

