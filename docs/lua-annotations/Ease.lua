---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum Ease
Ease = {
    Linear = 0,
    InSine = 1,
    OutSine = 2,
    InOutSine = 3,
    InQuad = 4,
    OutQuad = 5,
    InOutQuad = 6,
    InCubic = 7,
    OutCubic = 8,
    InOutCubic = 9,
    InQuart = 10,
    OutQuart = 11,
    InOutQuart = 12,
    InExpo = 13,
    OutExpo = 14,
    InOutExpo = 15,
    InBack = 16,
    OutBack = 17,
    InOutBack = 18,
    InElastic = 19,
    OutElastic = 20,
    InBounce = 21,
    OutBounce = 22,
    InOutBounce = 23,
}

---@alias EaseName "Linear"|"InSine"|"OutSine"|"InOutSine"|"InQuad"|"OutQuad"|"InOutQuad"|"InCubic"|"OutCubic"|"InOutCubic"|"InQuart"|"OutQuart"|"InOutQuart"|"InExpo"|"OutExpo"|"InOutExpo"|"InBack"|"OutBack"|"InOutBack"|"InElastic"|"OutElastic"|"InBounce"|"OutBounce"|"InOutBounce"
