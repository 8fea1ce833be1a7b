---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---@enum Language
Language = {
    ZH_CN = 0,
    ZH_TW = 1,
    EN_US = 2,
    ES = 3,
    FR = 4,
    DE = 5,
    RU = 6,
    KO = 7,
    JA = 8,
    PT = 9,
    IT = 10,
}

---@alias LanguageName "ZH_CN"|"ZH_TW"|"EN_US"|"ES"|"FR"|"DE"|"RU"|"KO"|"JA"|"PT"|"IT"
