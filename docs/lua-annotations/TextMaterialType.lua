---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum TextMaterialType
TextMaterialType = {
    Default = 0,
    OutlineWhite = 1,
    YellowArtText = 2,
    Shadow = 3,
    OutlineBrown = 4,
    OutlineSmallActivityWindow = 5,
    OutlineGreen = 6,
}

---@alias TextMaterialTypeName "Default"|"OutlineWhite"|"YellowArtText"|"Shadow"|"OutlineBrown"|"OutlineSmallActivityWindow"|"OutlineGreen"
