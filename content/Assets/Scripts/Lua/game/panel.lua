-- A dialog over the island: a title, a text, up to three buttons and Close. The shop, the
-- leaderboard and the settings fill it in; one is open at a time.
local texts = require("game.texts")

local panel = {}
panel.__index = panel

local TEMPLATE = "Assets/UI/Game/Panel.template.json"
local BUTTONS = 3
local current = nil

local function find(root, path)
    local t = root.Transform:Find(path)
    return t and t.SceneObject or nil
end

function panel:setText(path, value)
    local obj = self.root and find(self.root, "Box/" .. path)
    if obj then obj:GetComponent("UIText").Text = value end
end

function panel:setBody(value)
    self.body = value
    self:setText("Body", value)
end

--- Buttons as { { label = text, action = function } }; the rest are hidden.
function panel:setButtons(buttons)
    self.buttons = buttons
    if self.root == nil then return end
    for i = 1, BUTTONS do
        local obj = find(self.root, "Box/PanelButton" .. i)
        local button = buttons[i]
        obj:SetActive(button ~= nil)
        if button then self:setText("PanelButton" .. i .. "/Label", button.label) end
    end
end

function panel:isOpen()
    return not self.closed
end

function panel:close()
    if self.root then self.root:RemoveSelf() end
    self.root, self.closed = nil, true
    if current == self then current = nil end
    if self.onClose then self.onClose() end
end

--- Opens a panel under `parent`; contents = { title, body, buttons, onClose }. Returns it at once; it fills in when loaded.
function panel.open(parent, contents)
    if current then current:close() end
    local self = setmetatable({ buttons = contents.buttons or {}, onClose = contents.onClose }, panel)
    current = self
    AddressableLoader.LoadTemplate(TEMPLATE, nil, parent, Vector3.New(0, 0, 0), Quaternion.Identity, function(root)
        if root == nil then
            print("[panel] the panel is missing from the content")
            return
        end
        if self.closed then root:RemoveSelf() return end
        self.root = root
        self:setText("Title", contents.title)
        self:setText("PanelClose/Label", texts.get("game_close"))
        self:setBody(self.body or contents.body or "")
        for i = 1, BUTTONS do
            find(root, "Box/PanelButton" .. i):GetComponent("Button"):AddClickListener(function()
                local button = self.buttons[i]
                if button then button.action() end
            end)
        end
        find(root, "Box/PanelClose"):GetComponent("Button"):AddClickListener(function() self:close() end)
        -- A tap on the shade around the box closes it too.
        root:GetComponent("LuaEventTrigger").OnLuaPointerClick = function(d)
            local hit = d.PointerPressRaycast.SceneObject
            if hit and hit.Name == "Panel" then self:close() end
        end
        self:setButtons(self.buttons)
    end)
    return self
end

return panel
