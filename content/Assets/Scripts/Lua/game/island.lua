-- The island on screen: tiles, fog and elements as scene objects, the camera's drag and zoom,
-- dragging elements to merge, the generator, and the heads-up display. The rules decide; this
-- module shows what they decided and saves after every change.
local grid = require("game.grid")
local rules = require("game.rules")
local save = require("game.save")
local texts = require("game.texts")
local online = require("game.online")
local panel = require("game.panel")
local shop = require("game.shop")
local account = require("game.account")

local island = {}
island.__index = island

local TEMPLATES = "Assets/UI/Game/"
local FLIGHT_SECONDS = 0.35
local ZOOM_MIN, ZOOM_MAX = 2.5, 7
local LANGUAGES = { "EN_US", "ZH_CN", "ZH_TW", "ES", "FR", "DE", "RU", "KO", "JA", "PT", "IT" }

local function spawnFile(fileKey, parent, x, y, onLoaded)
    AddressableLoader.LoadTemplate(fileKey, nil, parent, Vector3.New(x, y, 0), Quaternion.Identity, function(obj)
        if obj == nil then
            print("[island] the template " .. fileKey .. " is missing from the content")
            return
        end
        onLoaded(obj)
    end)
end

local function spawn(name, parent, x, y, onLoaded)
    spawnFile(TEMPLATES .. name .. ".template.json", parent, x, y, onLoaded)
end

-- An effect that removes itself after `life` seconds.
function island:effect(name, x, y, life)
    spawnFile("Assets/Effects/" .. name .. ".template.json", self.elements, x, y, function(obj)
        self.effects[#self.effects + 1] = { obj = obj, t = 0, life = life }
    end)
end

local function find(root, path)
    local t = root.Transform:Find(path)
    return t and t.SceneObject or nil
end

local function setText(root, path, value)
    local obj = find(root, path)
    if obj then obj:GetComponent("UIText").Text = value end
end

local function setFill(root, path, fraction)
    local obj = find(root, path .. "/Fill")
    if obj then obj.RectTransform.AnchorMax = Vector2.New(math.max(0, math.min(1, fraction)), 1) end
end

local function onClick(root, path, handler)
    local obj = find(root, path)
    if obj then obj:GetComponent("Button"):AddClickListener(handler) end
end

-- A new island from the map's text, with the save of `db` when there is one.
function island.new(mapText, db, now, world, hud, canvas)
    local map = json.decode(mapText)
    local self = setmetatable({ db = db, world = world, hud = hud, canvas = canvas, views = {}, fogViews = {}, effects = {}, message = nil }, island)
    self.board = rules.newBoard(map)
    self.camera = find(world, "IslandCamera"):GetComponent("Camera")
    self.tiles = find(world, "Tiles").Transform
    self.elements = find(world, "Elements").Transform
    local ok, state = pcall(save.read, db, self.board)
    if not ok then
        print("[island] " .. tostring(state) .. "; a new game starts")
        self.board = rules.newBoard(map)
        self.message = texts.get("game_save_damaged")
        state = nil
    end
    self.state = state or rules.newState(now, self.board.startCoins)
    rules.refill(self.state, now)
    self:buildTiles()
    self:sync()
    self:bindHud()
    self:refreshHud(now)
    self:store()
    self:bindServer()
    return self
end

-- The server's profile is the coins' true count; the label says whether it answers.
function island:bindServer()
    online.listen(function(isOnline, profile)
        if isOnline and self.wasOffline then self:say(texts.get("game_synced")) end
        self.wasOffline = not isOnline
        local coins = rules.coinsToShow(self.state.coins, profile, online.pending())
        if coins ~= self.state.coins then
            self.state.coins = coins
            self:store()
        end
        self:refreshHud(os.time())
    end)
    shop.listen(function(message)
        self:say(message)
        if self.panel and self.panel.kind == "shop" and not self.panel.closed then self.panel:setBody(message) end
    end)
    account.listen(function(line)
        if self.panel and self.panel.kind == "settings" then self.panel:setBody(line) end
        self:refreshHud(os.time())
    end)
    shop.start()
end

function island:buildTiles()
    for key, tile in pairs(self.board.tiles) do
        local x, y = grid.toWorld(tile.c, tile.r)
        spawn("Tile", self.tiles, x, y, function(obj) self:bindCamera(obj) end)
        if key == self.board.generator then
            spawn("generator", self.elements, x, y + 0.12, function(obj)
                self:bindCamera(obj)
                obj:GetComponent("LuaEventTrigger").OnLuaPointerClick = function() self:generate() end
            end)
        end
        if tile.fog and not self.board.fogs[tile.fog].cleared then
            spawn("Fog", self.tiles, x, y, function(obj)
                self.fogViews[#self.fogViews + 1] = { obj = obj, mark = tile.fog }
                if self.board.fogs[tile.fog].cleared then obj:RemoveSelf() return end
                self:bindCamera(obj)
                obj:GetComponent("LuaEventTrigger").OnLuaPointerClick = function() self:clearFog(tile.fog) end
            end)
        end
    end
end

-- Dragging the ground moves the camera; the wheel zooms.
function island:bindCamera(obj)
    local trigger = obj:GetComponent("LuaEventTrigger")
    trigger.OnLuaDrag = function(d) self:pan(d.Position, d.Delta) end
    trigger.OnLuaScroll = function(d) self:zoom(d.ScrollDelta.Y > 0 and 0.85 or 1.15) end
end

function island:pan(position, delta)
    local now = self.camera:ScreenToWorldPoint(position)
    local before = self.camera:ScreenToWorldPoint(Vector2.New(position.X - delta.X, position.Y - delta.Y))
    local t = self.camera.Transform
    t:SetPosXY(t.Position.X + before.X - now.X, t.Position.Y + before.Y - now.Y)
end

function island:zoom(factor)
    self.camera.OrthographicSize = math.max(ZOOM_MIN, math.min(ZOOM_MAX, self.camera.OrthographicSize * factor))
end

-- Brings the element objects in line with the board: new ones appear, gone ones go.
function island:sync()
    for key, view in pairs(self.views) do
        local e = self.board.elements[key]
        if e == nil or e.kind ~= view.kind or e.level ~= view.level then
            if view.obj then view.obj:RemoveSelf() end
            view.dead = true
            self.views[key] = nil
        end
    end
    for key, e in pairs(self.board.elements) do
        if self.views[key] == nil then self:spawnElement(key, e) end
    end
end

function island:spawnElement(key, e)
    local view = { kind = e.kind, level = e.level, key = key }
    self.views[key] = view
    local c, r = grid.parse(key)
    local x, y = grid.toWorld(c, r)
    spawn(e.kind .. "_" .. e.level, self.elements, x, y + 0.12, function(obj)
        if view.dead then obj:RemoveSelf() return end
        view.obj = obj
        local trigger = obj:GetComponent("LuaEventTrigger")
        trigger.OnLuaBeginDrag = function() self:say(texts.element(view)) end
        trigger.OnLuaDrag = function(d)
            local p = self.camera:ScreenToWorldPoint(d.Position)
            obj.Transform:SetPosXY(p.X, p.Y)
        end
        trigger.OnLuaEndDrag = function(d)
            local p = self.camera:ScreenToWorldPoint(d.Position)
            self:drop(view, grid.key(grid.fromWorld(p.X, p.Y - 0.12)))
        end
        trigger.OnLuaPointerClick = function() self:say(texts.element(view)) end
    end)
end

function island:placeView(view)
    local c, r = grid.parse(view.key)
    local x, y = grid.toWorld(c, r)
    if view.obj then view.obj.Transform:SetPosXY(x, y + 0.12) end
end

function island:drop(view, to)
    local from = view.key
    local result = rules.drop(self.board, from, to)
    if result.action == "move" then
        self.views[from], self.views[to] = nil, view
        view.key = to
        self:placeView(view)
    elseif result.action == "merge" then
        local tx, ty = grid.toWorld(grid.parse(to))
        for _, k in ipairs(result.consumed) do
            local v = (k == from) and view or self.views[k]
            self.views[k] = nil
            if v and v.obj then
                self:fly(v.obj, tx, ty + 0.12)
            elseif v then
                v.dead = true
            end
        end
        rules.noteMade(self.state, result.element)
        rules.noteScore(self.state, result.element)
        self:effect("Sparkle", tx, ty + 0.2, 1.5)
        self:play("merge")
        self:say(texts.get("game_merged", texts.element(result.element)))
        self:claim()
    else
        self:placeView(view)
        self:say(texts.get("game_need_three"))
    end
    self:sync()
    self:changed()
end

function island:generate()
    local now = os.time()
    local key, reason = rules.generate(self.board, self.state, now)
    if key == nil then
        self:say(texts.get("game_" .. reason))
        return
    end
    self:play("click")
    self:sync()
    self:changed()
end

function island:clearFog(mark)
    local fog = self.board.fogs[mark]
    local ok, reason = rules.clearFog(self.board, self.state, mark)
    if not ok then
        local cost = fog.cost.coins and texts.get("game_cost_coins", fog.cost.coins) or texts.get("game_cost_element", texts.element(fog.cost))
        self:say(texts.get("game_fog_cost", texts.get("fog_" .. fog.id), cost))
        return
    end
    if fog.cost.coins then online.spend(fog.cost.coins) end
    for _, v in ipairs(self.fogViews) do
        if v.mark == mark then
            local p = v.obj.Transform.Position
            v.obj:RemoveSelf()
            self:effect("Glow", p.X, p.Y, 1.2)
        end
    end
    self:play("reward")
    self:say(texts.get("game_fog_cleared", texts.get("fog_" .. fog.id)))
    self:claim()
    self:sync()
    self:changed()
end

function island:claim()
    for _, id in ipairs(rules.claimQuests(self.board, self.state)) do
        online.questDone(id)
        for _, quest in ipairs(self.board.quests) do
            if quest.id == id then self:say(texts.get("game_quest_done", texts.get("quest_" .. id), quest.reward)) end
        end
        self:play("reward")
    end
end

function island:changed()
    self:store()
    self:refreshHud(os.time())
end

function island:store()
    if not save.write(self.db, self.board, self.state) then
        self:say(texts.get("game_save_failed"))
    end
end

function island:say(message)
    self.message = message
    setText(self.hud, "Status", message)
end

function island:play(name)
    if self.sounds and self.sounds[name] and self.source then self.source:PlayOneShot(self.sounds[name]) end
end

function island:loadSounds()
    self.sounds = {}
    self.source = find(self.world, "Sounds"):AddComponent("AudioSource")
    for _, name in ipairs({ "click", "merge", "reward" }) do
        AddressableLoader.LoadAudioClip("Assets/Audio/" .. name .. ".wav", nil, function(clip) self.sounds[name] = clip end)
    end
end

function island:bindHud()
    self:loadSounds()
    onClick(self.hud, "ZoomIn", function() self:zoom(0.8) end)
    onClick(self.hud, "ZoomOut", function() self:zoom(1.25) end)
    onClick(self.hud, "LanguageButton", function() self:nextLanguage() end)
    onClick(self.hud, "VideoButton", function() self:watchVideo() end)
    -- The platform services start when first asked for: the video loads while the player plays.
    if SDKManager and AdManager then
        SDKManager.Instance:add_LuaOnAdClose(function(_, e) self:videoClosed(e) end)
        AdManager.Instance:IsRVReady()
    end
    onClick(self.hud, "ShopButton", function() self:openShop() end)
    onClick(self.hud, "DailyButton", function() self:claimDaily() end)
    onClick(self.hud, "TopButton", function() self:openLeaderboard() end)
    onClick(self.hud, "SettingsButton", function() self:openSettings() end)
    onClick(self.hud, "SoundButton", function()
        AudioListener.Mute = not AudioListener.Mute
        self:refreshHud(os.time())
    end)
end

function island:openPanel(kind, spec)
    self.panel = panel.open(self.canvas, spec)
    self.panel.kind = kind
    return self.panel
end

function island:openShop()
    self:openPanel("shop", { title = texts.get("game_shop_title"), body = texts.get("game_shop_body"), buttons = shop.buttons() })
end

function island:openSettings()
    local p = self:openPanel("settings", { title = texts.get("game_settings"), body = account.describe() })
    p:setButtons({
        { label = texts.get("game_login"), action = account.login },
        { label = texts.get("game_logout"), action = account.logout },
    })
end

-- The daily reward comes from the server, once a day.
function island:claimDaily()
    if not online.isOnline() then
        self:say(texts.get("game_needs_server"))
        return
    end
    online.server.claimDaily(function(ok, credited, nextAt)
        if ok then
            self:play("reward")
            self:say(texts.get("game_daily_got", credited))
        elseif nextAt then
            self:say(texts.get("game_daily_taken", math.max(1, math.ceil((nextAt / 1000 - os.time()) / 3600))))
        else
            self:say(texts.get("game_needs_server"))
        end
    end)
end

-- The best score goes up first, then the board is read; the UDP ping says who else is playing.
function island:openLeaderboard()
    local p = self:openPanel("top", { title = texts.get("game_top_title"), body = texts.get("game_top_loading") })
    if not online.isOnline() then
        p:setBody(texts.get("game_needs_server"))
        return
    end
    local board, players = nil, nil
    local function show()
        if board == nil then return end
        local lines = {}
        for _, entry in ipairs(board.entries or {}) do
            lines[#lines + 1] = string.format("%d. %s  %d%s", entry.rank, entry.name, entry.score, entry.you and "  ◀" or "")
        end
        if board.you then lines[#lines + 1] = "\n" .. texts.get("game_top_you", board.you.rank, board.you.score) end
        if players then lines[#lines + 1] = texts.get("game_top_players", players) end
        p:setBody(table.concat(lines, "\n"))
    end
    online.server.submitScore(self.state.score or 0, function()
        online.server.leaderboard(function(ok, answer)
            if not ok then p:setBody(texts.get("game_needs_server")) return end
            board = answer
            show()
        end)
    end)
    online.server.ping(function(ok, count)
        if ok then
            players = count
            show()
        end
    end)
end

-- A rewarded video refills energy; only a video this island asked for pays.
function island:watchVideo()
    local ads = AdManager and AdManager.Instance
    if ads == nil or not ads:IsRVReady() then
        self:say(texts.get("game_video_not_ready"))
        return
    end
    self.videoPending = ads:ShowRV()
    if not self.videoPending then self:say(texts.get("game_video_not_ready")) end
end

function island:videoClosed(e)
    if not self.videoPending then return end
    self.videoPending = false
    if not e.Reward then
        self:say(e.Message ~= "" and e.Message or texts.get("game_video_no_reward"))
        return
    end
    rules.addEnergy(self.state, rules.VIDEO_ENERGY, os.time())
    self:play("reward")
    self:say(texts.get("game_video_reward", rules.VIDEO_ENERGY))
    self:changed()
end

-- While the player is away, a reminder comes when the energy is full again.
function island:remind()
    local notes = NotificationManager and NotificationManager.Instance
    if notes == nil then return end
    notes:CancelAllNotifi()
    local seconds = rules.secondsToFull(self.state, os.time())
    if seconds > 0 then
        notes:ScheduleNotifi(texts.get("game_energy_title"), texts.get("game_energy_body"), math.ceil(seconds))
    end
end

function island:nextLanguage()
    local model = LocalizationModel.Instance
    if model == nil then return end
    local current = model:GetCurLanguageInString()
    local next = LANGUAGES[1]
    for i, name in ipairs(LANGUAGES) do
        if name == current then next = LANGUAGES[i % #LANGUAGES + 1] end
    end
    model:ChangeLanguageWithString(next)
    -- Changing the language does not reload the texts: the new table is merged over the old one.
    local file = model:GetTextFile()
    if file == nil then
        self:say("no text table for " .. next)
        return
    end
    AddressableLoader.LoadText(file.fileKey, nil, function(text)
        if text == nil then
            print("[island] the text table " .. file.fileKey .. " is missing from the content")
            return
        end
        GameTextModel.Instance:LoadText(text)
        self.message = nil
        self:refreshHud(os.time())
    end)
end

function island:refreshHud(now)
    local s = self.state
    setText(self.hud, "TopBar/Coins", texts.get("game_coins", s.coins))
    setText(self.hud, "TopBar/Energy", texts.get("game_energy", s.energy, rules.ENERGY_MAX))
    setFill(self.hud, "TopBar/EnergyBar", s.energy / rules.ENERGY_MAX)
    local toFull = rules.secondsToFull(s, now)
    setText(self.hud, "TopBar/EnergyHint", toFull > 0 and texts.get("game_energy_full_in", math.ceil(toFull / 60)) or texts.get("game_energy_full"))
    setText(self.hud, "QuestPanel/QuestTitle", texts.get("game_quests"))
    for i = 1, 3 do
        local quest = self.board.quests[i]
        if quest then
            local have, need = rules.questProgress(self.board, s, quest)
            local mark = s.claimed[quest.id] and "✓ " or ""
            setText(self.hud, "QuestPanel/Quest" .. i, mark .. texts.get("quest_" .. quest.id) .. "  " .. have .. "/" .. need)
            setFill(self.hud, "QuestPanel/QuestBar" .. i, have / need)
        end
    end
    setText(self.hud, "LanguageButton/Label", LocalizationModel.Instance and LocalizationModel.Instance:GetCurLanguageInString() or "EN_US")
    setText(self.hud, "VideoButton/Label", texts.get("game_video", rules.VIDEO_ENERGY))
    setText(self.hud, "SoundButton/Label", AudioListener.Mute and texts.get("game_sound_off") or texts.get("game_sound_on"))
    setText(self.hud, "TopBar/Offline", online.isOnline() and texts.get("game_online") .. "  ·  " .. (account.name() or "-") or texts.get("game_offline"))
    setText(self.hud, "ShopButton/Label", texts.get("game_shop"))
    setText(self.hud, "DailyButton/Label", texts.get("game_daily"))
    setText(self.hud, "TopButton/Label", texts.get("game_top"))
    setText(self.hud, "SettingsButton/Label", texts.get("game_settings"))
    if self.message then setText(self.hud, "Status", self.message) end
end

-- A merged element flies to the new one along a curve arching above, then goes.
function island:fly(obj, x, y)
    local p = obj.Transform.Position
    local config = BezierConfig.New()
    config.from = Vector2.New(p.X, p.Y)
    config.to = Vector2.New(x, y)
    config.control1 = Vector2.New(p.X, p.Y + 0.9)
    config.control2 = Vector2.New(x, y + 0.9)
    config.posType = EBezierPosType.World
    config.easeType = EBezierEaseType.Sin
    obj:GetComponent("LuaEventTrigger"):ClearLuaEvent()
    obj:AddComponent("BezierMove2D"):MoveTo(config, FLIGHT_SECONDS, function() obj:RemoveSelf() end)
end

function island:update(dt)
    for i = #self.effects, 1, -1 do
        local f = self.effects[i]
        f.t = f.t + dt
        if f.t >= f.life then
            f.obj:RemoveSelf()
            table.remove(self.effects, i)
        end
    end
end

-- Once a second: energy refills while the game runs.
function island:tick()
    local now = os.time()
    if rules.refill(self.state, now) then self:store() end
    self:refreshHud(now)
end

return island
