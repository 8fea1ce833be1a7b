-- The settings panel over the island: sound on/off, volume, language (all eleven, switched live),
-- the support FAQ, and log in / log out with the player's name. The listener keeps mute and volume in the preferences itself.
local texts = require("game.texts")
local util = require("game.util")
local find, setText, onClick = util.find, util.setText, util.onClick
local account = require("game.account")

local settings = {}
settings.__index = settings

local TEMPLATE = "Assets/UI/Game/Settings.template.json"
settings.LANGUAGES = { "EN_US", "ZH_CN", "ZH_TW", "ES", "FR", "DE", "RU", "KO", "JA", "PT", "IT" }
-- Each language by its own name, in its own script.
settings.NAMES = {
    EN_US = "English", ZH_CN = "简体中文", ZH_TW = "繁體中文", ES = "Español", FR = "Français", DE = "Deutsch",
    RU = "Русский", KO = "한국어", JA = "日本語", PT = "Português", IT = "Italiano",
}

-- The language after `current` in the cycle; the first for one not in it.
function settings.nextLanguage(current)
    for i, name in ipairs(settings.LANGUAGES) do
        if name == current then return settings.LANGUAGES[i % #settings.LANGUAGES + 1] end
    end
    return settings.LANGUAGES[1]
end

-- Loads the hidden panel under `parent`. `owner` is told through owner:languageChanged() and
-- owner:say(text), and gives owner:supportDetails() for the FAQ.
function settings.load(parent, owner, onLoaded)
    AddressableLoader.LoadTemplate(TEMPLATE, nil, parent, Vector3.New(0, 0, 0), Quaternion.Identity, function(root)
        if root == nil then
            print("[settings] the template " .. TEMPLATE .. " is missing from the content")
            return
        end
        local self = setmetatable({ root = root, owner = owner }, settings)
        root:SetActive(false)
        self:bind()
        if onLoaded then onLoaded(self) end
    end)
end

function settings:bind()
    local root = self.root
    onClick(root, "Panel/SoundButton", function()
        AudioListener.Mute = not AudioListener.Mute
        self:refresh()
    end)
    local slider = find(root, "Panel/VolumeSlider"):GetComponent("Slider")
    slider:SetValueWithoutNotify(AudioListener.Volume)
    slider:AddValueChangedListener(function(value)
        AudioListener.Volume = value
        self:refresh()
    end)
    onClick(root, "Panel/LanguageButton", function() self:switchLanguage() end)
    onClick(root, "Panel/FaqButton", function() self:showFaq() end)
    onClick(root, "Panel/CloseButton", function() self:close() end)
    root:GetComponent("LuaEventTrigger").OnLuaPointerClick = function(d)
        local hit = d.PointerPressRaycast.SceneObject
        if hit and hit.Name == "Settings" then self:close() end
    end
    onClick(root, "Panel/LoginButton", account.login)
    onClick(root, "Panel/LogoutButton", account.logout)
    account.listen(function() if self:isOpen() then self:refresh() end end)
end

function settings:open()
    self.root:SetActive(true)
    self:refresh()
end

function settings:close()
    self.root:SetActive(false)
end

function settings:isOpen()
    return self.root.ActiveSelf
end

function settings:refresh()
    local root = self.root
    setText(root, "Panel/SettingsTitle", texts.get("game_settings"))
    setText(root, "Panel/SoundButton/Label", AudioListener.Mute and texts.get("game_sound_off") or texts.get("game_sound_on"))
    setText(root, "Panel/VolumeLabel", texts.get("game_volume", math.floor(AudioListener.Volume * 100 + 0.5)))
    local language = LocalizationModel.Instance and LocalizationModel.Instance:GetCurLanguageInString() or "EN_US"
    setText(root, "Panel/LanguageButton/Label", texts.get("game_language", settings.NAMES[language] or language))
    setText(root, "Panel/FaqButton/Label", texts.get("game_help"))
    setText(root, "Panel/CloseButton/Label", texts.get("game_close"))
    setText(root, "Panel/PlayerName", account.describe())
    -- A guest has nothing to log out of, and one logged in nothing to log in to.
    local loggedIn = account.isLoggedIn()
    for name, shown in pairs({ LoginButton = not loggedIn, LogoutButton = loggedIn }) do
        local button = find(root, "Panel/" .. name)
        button:SetActive(shown)
        button.RectTransform:SetAnchoredPosX(0)
    end
    setText(root, "Panel/LoginButton/Label", texts.get("game_login"))
    setText(root, "Panel/LogoutButton/Label", texts.get("game_logout"))
end

function settings:showFaq()
    local support = AiHelpManager and AiHelpManager.Instance
    if support == nil then
        self.owner:say(texts.get("game_help_unavailable"))
        return
    end
    local uid, name, customData = self.owner:supportDetails()
    support:ShowFAQ(uid, name, "island", customData)
end

-- Switches to the next language and loads its text table: changing the language alone keeps the
-- texts of the old one.
function settings:switchLanguage()
    local model = LocalizationModel.Instance
    if model == nil then return end
    local next = settings.nextLanguage(model:GetCurLanguageInString())
    model:ChangeLanguageWithString(next)
    if AiHelpManager then AiHelpManager.Instance:UpdateLang(model:GetCurLanguage()) end
    local file = model:GetTextFile()
    if file == nil then
        self.owner:say("no text table for " .. next)
        return
    end
    AddressableLoader.LoadText(file.fileKey, nil, function(text)
        if text == nil then
            print("[settings] the text table " .. file.fileKey .. " is missing from the content")
            return
        end
        GameTextModel.Instance:LoadText(text)
        self:refresh()
        self.owner:languageChanged()
    end)
end

return settings
