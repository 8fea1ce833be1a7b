-- The island on screen: tiles, fog and elements as scene objects, the camera's drag and zoom,
-- dragging elements to merge, the generator, and the heads-up display. The rules decide; this
-- module shows what they decided and saves after every change.
local grid = require("game.grid")
local rules = require("game.rules")
local save = require("game.save")
local texts = require("game.texts")
local util = require("game.util")
local find, setText, onClick = util.find, util.setText, util.onClick
local settings = require("game.settings")
local online = require("game.online")
local panel = require("game.panel")
local shop = require("game.shop")
local account = require("game.account")
local guide = require("game.guide")

local island = {}
island.__index = island

local TEMPLATES = "Assets/UI/Game/"
local FLIGHT_SECONDS = 0.35
-- The closest zoom, and the farthest when the whole island needs less.
local ZOOM_MIN, ZOOM_MAX = 2.5, 7
-- World units of sea kept around the island's outermost tiles.
local SHORE = 1.2
local HINT_SECONDS = 1.8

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

-- A text-mesh text: its element tags show the elements' pictures inline.
local function setRichText(root, path, value)
    local obj = find(root, path)
    if obj then obj:GetComponent("TextMeshText").Text = value end
end

local function setFill(root, path, fraction)
    local obj = find(root, path .. "/Fill")
    if obj then obj.RectTransform.AnchorMax = Vector2.New(math.max(0, math.min(1, fraction)), 1) end
end

-- Tile colours by level (shore, meadow, grass, hills, heights); the code's last digit shades them a little.
local LEVEL_COLOURS = { { 0.93, 0.85, 0.6 }, { 0.62, 0.84, 0.45 }, { 0.45, 0.72, 0.36 }, { 0.5, 0.6, 0.34 }, { 0.62, 0.58, 0.5 } }
local CULL_RADIUS = 0.8
local DRAG_ORDER = 50

local function tileColour(tile)
    local c = LEVEL_COLOURS[math.max(1, math.min(#LEVEL_COLOURS, tile.level))]
    local shade = 1 - 0.05 * (tile.variant % 3)
    return Color.New(c[1] * shade, c[2] * shade, c[3] * shade)
end

-- The islands of the game from its settings (`game`, decoded) and the maps by name (decoded),
-- with the save of `db` when there is one; shows the island the player was on. `notice` (a text key
-- and its argument, from save.open) is what the player is told about the save first.
function island.new(game, maps, db, now, world, hud, canvas, notice)
    local self = setmetatable({ db = db, world = world, hud = hud, canvas = canvas, game = game, maps = maps,
        views = {}, fogViews = {}, tileViews = {}, effects = {}, message = nil }, island)
    self.camera = find(world, "IslandCamera"):GetComponent("Camera")
    self.tiles = find(world, "Tiles").Transform
    self.elements = find(world, "Elements").Transform
    self.tileCulling = find(world, "Tiles"):AddComponent("MultipleCullGroupController")
    self.tileCulling.Radius = CULL_RADIUS
    self.boards = self:newBoards()
    local ok, state = pcall(save.read, db, self.boards)
    if not ok then
        print("[island] " .. tostring(state) .. "; a new game starts")
        self.boards = self:newBoards()
        self.message = texts.later("game_save_damaged")
        state = nil
    elseif notice then
        self.message = texts.later(notice[1], notice[2])
    end
    self.state = state or rules.newState(now, game.startCoins)
    for _, board in pairs(self.boards) do rules.applyCleared(board, self.state) end
    self.questFogs = rules.questFogs(self.boards)
    rules.refill(self.state, now)
    self:bindHud()
    local start = self.boards[self.state.island] and self.state.island or (self.boards[game.start] and game.start) or self:order()[1]
    if start == nil then
        print("[island] none of the game's maps could be read")
        self:say(texts.later("game_no_island"))
        return self
    end
    self:show(start)
    self:store()
    self:bindServer()
    return self
end

-- The server's profile is the coins' true count; the top bar says whether it answers.
function island:bindServer()
    online.listen(function(isOnline, profile)
        if isOnline and self.wasOffline then self:say(texts.later("game_synced")) end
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
        if self.panel and not self.panel.closed then self.panel:setBody(message) end
    end)
    account.listen(function(_, problem)
        if problem then self:say(problem) end
        self:refreshHud(os.time())
    end)
    shop.start()
end

function island:newBoards()
    local boards = {}
    for _, entry in ipairs(self.game.islands) do
        local map = self.maps[entry.map]
        if map then boards[entry.map] = rules.newBoard(map, entry, self.game) end
    end
    return boards
end

-- The islands' names in the settings' order.
function island:order()
    local names = {}
    for _, entry in ipairs(self.game.islands) do
        if self.boards[entry.map] then names[#names + 1] = entry.map end
    end
    return names
end

-- Shows the island `name`: its tiles, fog and elements, the camera over its generator.
function island:show(name)
    self:clear()
    self.board = self.boards[name]
    self.state.island = name
    self.bounds = self:islandBounds()
    self:buildTiles()
    self:sync()
    if self.board.generator then
        local x, y = grid.toWorld(grid.parse(self.board.generator))
        self.camera.Transform:SetPosXY(x, y - 1.2)
    end
    self:keepInView()
    self:refreshHud(os.time())
end

-- Takes the shown island's objects away; flights and effects end with them.
function island:clear()
    for _, view in pairs(self.views) do
        view.dead = true
        if view.obj then view.obj:RemoveSelf() end
    end
    for _, v in ipairs(self.tileViews) do v:RemoveSelf() end
    for _, v in ipairs(self.fogViews) do
        if v.obj then v.obj:RemoveSelf() end
    end
    for _, f in ipairs(self.effects) do f.obj:RemoveSelf() end
    if self.generatorView then self.generatorView:RemoveSelf() end
    self.views, self.tileViews, self.fogViews, self.effects, self.generatorView = {}, {}, {}, {}, nil
    self.tileCulling:Clear()
    self.generation = (self.generation or 0) + 1
end

-- The text key of the name of the island whose map is `name`.
function island:islandTitle(name)
    for _, entry in ipairs(self.game.islands) do
        if entry.map == name then return entry.name or "island_home" end
    end
    return "island_home"
end

function island:travel()
    local names = self:order()
    local nextName = names[1]
    for i, name in ipairs(names) do
        if name == self.board.name then nextName = names[i % #names + 1] end
    end
    self:show(nextName)
    local title = self.board.title or "island_home"
    self:say(texts.later("game_travelled", function() return texts.get(title) end))
    self:store()
end

-- A ground tile in its level's colour; the camera drags on it.
function island:spawnGround(tile, onLoaded)
    local x, y = grid.toWorld(tile.c, tile.r)
    spawn("Tile", self.tiles, x, y, function(obj)
        obj:GetComponent("SpriteRenderer").Color = tileColour(tile)
        self:bindCamera(obj)
        onLoaded(obj)
    end)
end

-- Ground that a cleared fog opens: each tile culled on its own, as the group's spheres are fixed.
function island:openGround(id)
    local generation = self.generation
    for _, tile in pairs(self.board.tiles) do
        if tile.fog == id then
            self:spawnGround(tile, function(obj)
                if generation ~= self.generation then obj:RemoveSelf() return end
                self.tileViews[#self.tileViews + 1] = obj
                local cull = obj:AddComponent("CullGroupController")
                cull.Radius = CULL_RADIUS
                cull:Init()
            end)
        end
    end
end

-- Every tile and fog is one sphere of the tiles' culling group: off-screen ones are switched off.
function island:buildTiles()
    local generation = self.generation
    local keys = {}
    for key in pairs(self.board.tiles) do keys[#keys + 1] = key end
    table.sort(keys)
    -- One count for the loop itself, so the group is made once, after the last template came.
    local objects, pending = {}, 1
    local function loaded()
        pending = pending - 1
        if pending > 0 or generation ~= self.generation then return end
        for _, view in ipairs(objects) do
            local p = view.obj.Transform.Position
            self.tileCulling:AddBoundingSphere(p.X, p.Y, 0)
        end
        self.tileCulling:Apply(function(index, visible)
            local view = objects[index + 1]
            if view and not view.gone then view.obj:SetActive(visible) end
        end)
    end
    local function keep(obj)
        if generation ~= self.generation then obj:RemoveSelf() return nil end
        local view = { obj = obj }
        objects[#objects + 1] = view
        return view
    end
    for _, key in ipairs(keys) do
        local tile = self.board.tiles[key]
        local x, y = grid.toWorld(tile.c, tile.r)
        local fogged = tile.fog and not self.board.fogs[tile.fog].cleared
        -- The ground under fog comes when the fog clears: nothing is drawn twice.
        if not fogged then
            pending = pending + 1
            self:spawnGround(tile, function(obj)
                if keep(obj) then self.tileViews[#self.tileViews + 1] = obj end
                loaded()
            end)
        end
        if key == self.board.generator then
            spawn("generator", self.elements, x, y + 0.12, function(obj)
                if generation ~= self.generation then obj:RemoveSelf() return end
                self.generatorView = obj
                self:bindCamera(obj)
                obj:GetComponent("LuaEventTrigger").OnLuaPointerClick = function() self:generate() end
            end)
        end
        if fogged then
            pending = pending + 1
            spawn("Fog", self.tiles, x, y, function(obj)
                local view = keep(obj)
                if view then
                    view.id = tile.fog
                    self.fogViews[#self.fogViews + 1] = view
                    if self.board.fogs[tile.fog].cleared then
                        view.gone = true
                        obj:RemoveSelf()
                    else
                        self:bindCamera(obj)
                        obj:GetComponent("LuaEventTrigger").OnLuaPointerClick = function() self:askFog(tile.fog) end
                    end
                end
                loaded()
            end)
        end
    end
    loaded()
end

-- Dragging the ground or the sea moves the camera; the wheel zooms around the pointer.
function island:bindCamera(obj)
    local trigger = obj:GetComponent("LuaEventTrigger")
    trigger.OnLuaDrag = function(d) self:pan(d.Position, d.Delta) end
    trigger.OnLuaScroll = function(d) self:wheel(d) end
end

function island:wheel(d)
    self:zoom(d.ScrollDelta.Y > 0 and 0.85 or 1.15, d.Position)
end

-- The world box of the island's tile centres.
function island:islandBounds()
    local b
    for _, tile in pairs(self.board.tiles) do
        local x, y = grid.toWorld(tile.c, tile.r)
        if b == nil then
            b = { left = x, right = x, bottom = y, top = y }
        else
            b.left, b.right = math.min(b.left, x), math.max(b.right, x)
            b.bottom, b.top = math.min(b.bottom, y), math.max(b.top, y)
        end
    end
    return b or { left = 0, right = 0, bottom = 0, top = 0 }
end

-- The window's width over its height, from the interface that fills it.
function island:aspect()
    local size = self.hud.RectTransform.Size
    if size.Y <= 0 then return 1 end
    return size.X / size.Y
end

-- The farthest zoom shows the whole island with some sea around it, in any window shape.
function island:zoomMax()
    local b = self.bounds
    if b == nil then return ZOOM_MAX end
    local fit = math.max((b.top - b.bottom) / 2 + SHORE, ((b.right - b.left) / 2 + SHORE) / self:aspect())
    return math.max(ZOOM_MAX, fit)
end

-- The middle of the screen stays over the island, so some land is always in view.
function island:keepInView()
    local b, t = self.bounds, self.camera.Transform
    if b == nil then return end
    local p = t.Position
    t:SetPosXY(util.clamp(p.X, b.left, b.right), util.clamp(p.Y, b.bottom, b.top))
end

function island:pan(position, delta)
    local now = self.camera:ScreenToWorldPoint(position)
    local before = self.camera:ScreenToWorldPoint(Vector2.New(position.X - delta.X, position.Y - delta.Y))
    local t = self.camera.Transform
    t:SetPosXY(t.Position.X + before.X - now.X, t.Position.Y + before.Y - now.Y)
    self:keepInView()
end

-- Zooms by `factor`, keeping the world point under `screen` (the screen's middle when nil) in place.
function island:zoom(factor, screen)
    local before = screen and self.camera:ScreenToWorldPoint(screen)
    self.camera.OrthographicSize = util.clamp(self.camera.OrthographicSize * factor, ZOOM_MIN, self:zoomMax())
    if before then
        local after = self.camera:ScreenToWorldPoint(screen)
        local t = self.camera.Transform
        t:SetPosXY(t.Position.X + before.X - after.X, t.Position.Y + before.Y - after.Y)
    end
    self:keepInView()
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
    -- Elements under fog stay hidden until it clears.
    for key, e in pairs(self.board.elements) do
        if self.views[key] == nil and rules.isOpen(self.board, key) then self:spawnElement(key, e) end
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
        view.cull = obj:AddComponent("CullGroupController")
        view.cull.Radius = CULL_RADIUS
        view.cull:Init()
        local trigger = obj:GetComponent("LuaEventTrigger")
        -- Each picture has its own sorting order, so equal pictures draw together; the dragged one goes over all.
        local renderer = obj:GetComponent("SpriteRenderer")
        local order = renderer.SortingOrder
        trigger.OnLuaBeginDrag = function()
            renderer.SortingOrder = DRAG_ORDER
            self:say(function() return texts.richElement(view) end)
            self:highlightAlike(view, true)
        end
        trigger.OnLuaDrag = function(d)
            local p = self.camera:ScreenToWorldPoint(d.Position)
            obj.Transform:SetPosXY(p.X, p.Y)
        end
        trigger.OnLuaEndDrag = function(d)
            renderer.SortingOrder = order
            self:highlightAlike(view, false)
            local p = self.camera:ScreenToWorldPoint(d.Position)
            self:drop(view, grid.key(grid.fromWorld(p.X, p.Y - 0.12)), d.Position)
        end
        trigger.OnLuaPointerClick = function() self:say(function() return texts.richElement(view) end) end
        -- The wheel zooms over elements as it does over the ground.
        trigger.OnLuaScroll = function(d) self:wheel(d) end
    end)
end

function island:placeView(view)
    local c, r = grid.parse(view.key)
    local x, y = grid.toWorld(c, r)
    if view.obj then
        view.obj.Transform:SetPosXY(x, y + 0.12)
        view.cull:UpdatePos()
    end
end

-- While one is dragged, the others of its kind and level on the island light up.
function island:highlightAlike(dragged, on)
    for _, view in pairs(self.views) do
        if view ~= dragged and view.obj and view.kind == dragged.kind and view.level == dragged.level then
            local renderer = view.obj:GetComponent("SpriteRenderer")
            Tweens.Kill(renderer)
            Tweens.Color(renderer, on and Color.New(1, 0.95, 0.55) or Color.New(1, 1, 1), 0.15)
        end
    end
end

-- A short shake where the element came back to.
function island:shake(view)
    if view.obj == nil then return end
    local t = view.obj.Transform
    local p = t.Position
    Tweens.Kill(t)
    local shake = Tweens.Sequence()
    for _, dx in ipairs({ 0.09, -0.09, 0.06, -0.04 }) do shake:Append(Tweens.Move(t, Vector3.New(p.X + dx, p.Y, p.Z), 0.05)) end
    shake:Append(Tweens.Move(t, p, 0.04))
end

-- A short text next to the finger at `screen` (pixels), which fades away.
function island:hint(message, screen)
    local obj = find(self.hud, "Hint")
    if obj == nil then return end
    setText(obj, "Label", message)
    obj:SetActive(true)
    local rect = obj.RectTransform
    local scale = self.canvas.SceneObject:GetComponent("Canvas").ScaleFactor
    local size, half = self.hud.RectTransform.Size, rect.SizeDelta.X / 2
    local x = util.clamp(screen.X / scale, half, math.max(half, size.X - half))
    local y = util.clamp(screen.Y / scale + 60, 30, math.max(30, size.Y - 150))
    rect.AnchoredPosition = Vector2.New(x, y)
    if self.hintTimer then self.hintTimer:Cancel() end
    self.hintTimer = Timers.Delay(HINT_SECONDS, function() obj:SetActive(false) end, obj)
end

function island:drop(view, to, screen)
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
                local mx, my = tx, ty
                -- Five make two: the ones nearer the second new element fly there.
                if result.elements[k] then mx, my = grid.toWorld(grid.parse(k)) end
                self:fly(v.obj, mx, my + 0.12)
            elseif v then
                v.dead = true
            end
        end
        for _, made in pairs(result.elements) do
            rules.noteMade(self.state, made)
            rules.noteScore(self.state, made)
        end
        self:effect("Sparkle", tx, ty + 0.2, 1.5)
        self:play("merge")
        local made = result.element
        local twice = #result.consumed == 5
        self:say(texts.later(twice and "game_merged_two" or "game_merged", function() return texts.richElement(made) end))
        self:advanceGuide("merged")
        self:claim()
    else
        self:placeView(view)
        if result.reason then
            self:shake(view)
            self:play("refuse")
            local reason = result.reason
            self:say(texts.later("game_refused_" .. reason))
            if screen then self:hint(texts.get("game_refused_" .. reason), screen) end
        end
    end
    self:sync()
    self:changed()
end

function island:generate()
    local now = os.time()
    local key, reason = rules.generate(self.board, self.state, now)
    if key == nil then
        self:say(texts.later("game_" .. reason))
        if reason == "no_energy" then
            self:play("empty")
            self:offerEnergy()
        else
            self:play("refuse")
        end
        return
    end
    self:play("click")
    self:sync()
    self:advanceGuide("made")
    self:changed()
end

-- Out of energy: when it is full again, and a video or the shop.
function island:offerEnergy()
    local now = os.time()
    local left = rules.videosLeft(self.state, now)
    local minutes = math.max(1, math.ceil(rules.secondsToFull(self.state, now) / 60))
    local body = texts.get("game_no_energy_body", minutes, rules.REFILL_SECONDS // 60)
    local buttons = {}
    if left > 0 then
        buttons[#buttons + 1] = { label = texts.get("game_video_offer", rules.VIDEO_ENERGY, left), action = function() self:watchVideo() end }
    else
        body = body .. "\n" .. texts.get("game_videos_none")
    end
    buttons[#buttons + 1] = { label = texts.get("game_shop"), action = function() self:openShop() end }
    self.panel = panel.open(self.canvas, { title = texts.get("game_no_energy"), body = body, buttons = buttons })
end

-- What clearing a fog costs, for the player to confirm before anything is spent.
function island:askFog(id)
    local fog = self.board.fogs[id]
    if fog == nil or fog.cleared then return end
    local cost = fog.cost.coins and texts.get("game_cost_coins", fog.cost.coins) or texts.get("game_cost_element", texts.element(fog.cost))
    local ok, why = rules.canClearFog(self.board, self.state, id)
    local body, buttons
    if ok then
        body = texts.get(fog.cost.coins and "game_fog_confirm" or "game_fog_confirm_element", cost, self.state.coins)
        buttons = { { label = texts.get("game_fog_clear", cost), action = function() self:clearFog(id) end } }
    elseif why == "no_coins" then
        self:play("refuse")
        body = texts.get("game_fog_no_coins", cost, self.state.coins)
        buttons = { { label = texts.get("game_shop"), action = function() self:openShop() end } }
    else
        self:play("refuse")
        body = texts.get("game_fog_no_element", cost)
        buttons = {}
    end
    self.panel = panel.open(self.canvas, { title = texts.get(fog.name), body = body, buttons = buttons })
end

function island:clearFog(id)
    if self.panel then self.panel:close() end
    local fog = self.board.fogs[id]
    local ok = rules.clearFog(self.board, self.state, id)
    if not ok then
        -- Spent elsewhere since the question was asked.
        self:askFog(id)
        return
    end
    if fog.cost.coins then online.spend(fog.cost.coins) end
    for _, v in ipairs(self.fogViews) do
        if v.id == id and not v.gone then
            v.gone = true
            local p = v.obj.Transform.Position
            v.obj:RemoveSelf()
            self:effect("Glow", p.X, p.Y, 1.2)
        end
    end
    self:openGround(id)
    self:play("fog")
    local name = fog.name
    self:say(texts.later("game_fog_cleared", function() return texts.get(name) end))
    self:claim()
    self:sync()
    self:changed()
end

function island:claim()
    local done = rules.claimQuests(self.game.quests, self.state, self.questFogs)
    if #done > 0 then self.justDone = {} end
    for _, id in ipairs(done) do
        self.justDone[id] = true
        online.questDone(id)
        for _, quest in ipairs(self.game.quests) do
            if quest.id == id then self:say(texts.later("game_quest_done", function() return texts.get("quest_" .. id) end, quest.reward)) end
        end
        self:play("reward")
    end
end

function island:changed()
    self:store()
    self:refreshHud(os.time())
end

function island:store()
    local recoveries = self.db.Recoveries
    if not save.write(self.db, self.boards, self.state) then
        self:say(texts.later(self.db.LastFailure == "full" and "game_save_full" or "game_save_failed"))
    elseif self.db.Recoveries ~= recoveries then
        print("[island] the save was damaged while playing: " .. self.db.RecoveryNote .. "; the damaged file was kept as " .. self.db.MovedAside)
        self:say(texts.later("game_save_repaired"))
    end
end

-- `message` is a text, or a function giving it in the language of the moment (texts.later).
function island:say(message)
    self.message = message
    setRichText(self.hud, "Status", type(message) == "function" and message() or message)
end

function island:play(name)
    if self.sounds and self.sounds[name] and self.source then self.source:PlayOneShot(self.sounds[name]) end
end

function island:loadSounds()
    self.sounds = {}
    local sounds = find(self.world, "Sounds")
    self.source = sounds:AddComponent("AudioSource")
    -- The music loops quietly under the sounds; the listener's volume and mute govern both.
    local music = sounds:AddComponent("AudioSource")
    music.Loop, music.Volume = true, 0.35
    AddressableLoader.LoadAudioClip("Assets/Audio/music.wav", nil, function(clip)
        if clip == nil then
            print("[island] the music is missing from the content")
            return
        end
        music.Clip = clip
        music:Play()
    end)
    for _, name in ipairs({ "click", "merge", "reward", "refuse", "empty", "fog" }) do
        AddressableLoader.LoadAudioClip("Assets/Audio/" .. name .. ".wav", nil, function(clip) self.sounds[name] = clip end)
    end
end

function island:bindHud()
    self:loadSounds()
    self:bindCamera(find(self.world, "IslandCamera/Sea"))
    onClick(self.hud, "Guide/Skip", function() self:advanceGuide(self.state.guide == "quest" and "seen" or "skipped") end)
    onClick(self.hud, "ZoomIn", function() self:zoom(0.8) end)
    onClick(self.hud, "ZoomOut", function() self:zoom(1.25) end)
    onClick(self.hud, "VideoButton", function() self:watchVideo() end)
    onClick(self.hud, "TravelButton", function() self:travel() end)
    onClick(self.hud, "ShopButton", function() self:openShop() end)
    onClick(self.hud, "DailyButton", function() self:claimDaily() end)
    onClick(self.hud, "TopButton", function() self:openLeaderboard() end)
    settings.load(self.hud.Transform, self, function(panel) self.settings = panel end)
    onClick(self.hud, "SettingsButton", function()
        if self.settings then self.settings:open() end
    end)
    -- The platform services start when first asked for: the video loads while the player plays.
    if SDKManager and AdManager then
        local hub = SDKManager.Instance
        hub:add_LuaOnAdClose(function(_, e) self:videoClosed(e) end)
        hub:add_LuaOnAdReady(function() self:refreshHud(os.time()) end)
    end
end

function island:openShop()
    self.panel = panel.open(self.canvas, { title = texts.get("game_shop_title"), body = texts.get("game_shop_body"), buttons = shop.buttons() })
end

-- The daily reward comes from the server, once a day.
function island:claimDaily()
    if not online.isOnline() then
        self:say(texts.later("game_needs_server"))
        return
    end
    online.server.claimDaily(function(ok, credited, nextAt)
        if ok or nextAt then
            self.state.daily = rules.day(os.time())
            self:changed()
        end
        if ok then
            self:play("reward")
            self:say(texts.later("game_daily_got", credited))
        elseif nextAt then
            self:say(texts.later("game_daily_taken", math.max(1, math.ceil((nextAt / 1000 - os.time()) / 3600))))
        else
            self:say(texts.later("game_needs_server"))
        end
    end)
end

-- The best score goes up first, then the board is read; the UDP ping says who else is playing.
function island:openLeaderboard()
    local p = panel.open(self.canvas, { title = texts.get("game_top_title"), body = texts.get("game_top_loading") })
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

-- Every text shown goes over to the new language, the status line's too.
function island:languageChanged()
    self.headline = nil
    self:refreshHud(os.time())
end

-- What the support page is told about the player: an id, a name and the game's state.
function island:supportDetails()
    local profile = online.profile()
    local s = self.state
    return profile and profile.playerId or "local", account.name() or "", json.encode({ coins = s.coins, energy = s.energy, made = s.made })
end

local function videoReady()
    return AdManager ~= nil and AdManager.Instance:IsRVReady()
end

-- A rewarded video refills energy; only a video this island asked for pays.
function island:watchVideo()
    if self.panel then self.panel:close() end
    if rules.videosLeft(self.state, os.time()) == 0 then
        self:say(texts.later("game_videos_none"))
        return
    end
    if not videoReady() then
        self:say(texts.later("game_video_not_ready"))
        return
    end
    self.videoPending = AdManager.Instance:ShowRV()
    if not self.videoPending then self:say(texts.later("game_video_not_ready")) end
end

function island:videoClosed(e)
    if not self.videoPending then return end
    self.videoPending = false
    if not e.Reward then
        self:say(e.Message ~= "" and e.Message or texts.later("game_video_no_reward"))
        return
    end
    rules.addEnergy(self.state, rules.VIDEO_ENERGY, os.time())
    rules.noteVideo(self.state, os.time())
    self:play("reward")
    self:say(texts.later("game_video_reward", rules.VIDEO_ENERGY))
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

function island:refreshHud(now)
    local s = self.state
    setText(self.hud, "TopBar/Coins", texts.get("game_coins", s.coins))
    setText(self.hud, "TopBar/Energy", texts.get("game_energy", s.energy, rules.ENERGY_MAX))
    setFill(self.hud, "TopBar/EnergyBar", s.energy / rules.ENERGY_MAX)
    local toFull = rules.secondsToFull(s, now)
    setText(self.hud, "TopBar/EnergyHint", toFull > 0 and texts.get("game_energy_full_in", math.ceil(toFull / 60)) or texts.get("game_energy_full"))
    local headline = texts.get("game_quests")
    if headline ~= self.headline then
        self.headline = headline
        find(self.hud, "QuestPanel/QuestTitle"):GetComponent("ArtText"):SetText(headline)
    end
    local shown = rules.questWindow(self.game.quests, s, self.justDone or {}, 3)
    for i = 1, 3 do
        local quest = shown[i]
        find(self.hud, "QuestPanel/Quest" .. i):SetActive(quest ~= nil)
        find(self.hud, "QuestPanel/QuestBar" .. i):SetActive(quest ~= nil)
        if quest then
            local have, need = rules.questProgress(s, quest, self.questFogs)
            local mark = s.claimed[quest.id] and "✓ " or ""
            local line = texts.get("quest_" .. quest.id)
            -- A quest of another island says where to sail to.
            if quest.island and self.board and quest.island ~= self.board.name then
                line = texts.get("game_quest_on", line, texts.get(self:islandTitle(quest.island)))
            end
            setText(self.hud, "QuestPanel/Quest" .. i, mark .. line .. "  " .. have .. "/" .. need)
            setFill(self.hud, "QuestPanel/QuestBar" .. i, have / need)
        end
    end
    setText(self.hud, "SettingsButton/Label", "⚙")
    setText(self.hud, "TravelButton/Label", texts.get("game_travel"))
    setText(self.hud, "TopBar/Offline", online.isOnline() and texts.get("game_online") .. "  ·  " .. (account.name() or "-") or texts.get("game_offline"))
    setText(self.hud, "ShopButton/Label", texts.get("game_shop"))
    -- A dot while today's reward waits, a tick once it is taken.
    local taken = s.daily == rules.day(now)
    setText(self.hud, "DailyButton/Label", texts.get("game_daily") .. (taken and " ✓" or " ●"))
    setText(self.hud, "TopButton/Label", texts.get("game_top"))
    local videoLabel = texts.get("game_video_loading")
    if rules.videosLeft(s, now) == 0 then
        videoLabel = texts.get("game_videos_none")
    elseif videoReady() then
        videoLabel = texts.get("game_video", rules.VIDEO_ENERGY)
    end
    setText(self.hud, "VideoButton/Label", videoLabel)
    if self.message then self:say(self.message) end
    self:showGuide()
end

-- The guided first play's hand and tip for the step the player is at.
function island:showGuide()
    local obj = find(self.hud, "Guide")
    if obj == nil then return end
    local step = self.state.guide or "chest"
    obj:SetActive(guide.active(step))
    if not guide.active(step) then return end
    setText(obj, "Tip/Label", texts.get("guide_" .. step))
    setText(obj, "Skip/Label", texts.get(step == "quest" and "guide_ok" or "guide_skip"))
    -- A filled hand, turned to point down at what to tap.
    setText(obj, "Hand", "☛")
    find(obj, "Hand").Transform:SetLocalRotationZ(-90)
end

function island:advanceGuide(event)
    local before = self.state.guide
    local after = guide.advance(before, event, rules.threeAlike(self.board) ~= nil)
    if after == before then return end
    self.state.guide = after
    self:store()
    self:showGuide()
end

-- Where the hand points: the chest, an element of three alike, or the quests, bobbing a little.
function island:guideTarget()
    local step = self.state.guide or "chest"
    if step == "quest" then
        local quests = find(self.hud, "QuestPanel")
        local p = quests and quests.Transform.Position
        return p and Vector2.New(p.X, p.Y) or nil
    end
    local key = self.board and self.board.generator
    if step == "merge" then
        local alike = rules.threeAlike(self.board)
        key = alike and alike[1] or key
    end
    if key == nil then return nil end
    local x, y = grid.toWorld(grid.parse(key))
    return self.camera:WorldToScreenPoint(Vector3.New(x, y + 0.3, 0))
end

function island:placeHand(dt)
    if not guide.active(self.state.guide) then return end
    local hand = find(self.hud, "Guide/Hand")
    local target = hand and self:guideTarget()
    if target == nil then return end
    self.handTime = (self.handTime or 0) + dt
    local scale = self.canvas.SceneObject:GetComponent("Canvas").ScaleFactor
    local bob = 8 * math.abs(math.sin(self.handTime * 4))
    -- The fingertip is half the hand's height below its middle.
    local reach = hand.RectTransform.SizeDelta.Y / 2
    hand.RectTransform.AnchoredPosition = Vector2.New(target.X / scale, target.Y / scale + reach + bob)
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
    -- One culled off-screen has nowhere to fly from.
    if not obj.ActiveSelf then
        obj:RemoveSelf()
        return
    end
    obj:GetComponent("LuaEventTrigger"):ClearLuaEvent()
    obj:GetComponent("CullGroupController"):PublicOnDestroy()
    obj:AddComponent("BezierMove2D"):MoveTo(config, FLIGHT_SECONDS, function() obj:RemoveSelf() end)
end

-- Escape (the platform's back) closes what is open, and on the island asks whether to quit.
function island:back()
    if self.panel and self.panel:isOpen() then
        self.panel:close()
    elseif self.settings and self.settings:isOpen() then
        self.settings:close()
    else
        self.panel = panel.open(self.canvas, { title = texts.get("game_quit_title"), body = texts.get("game_quit_body"),
            buttons = { { label = texts.get("game_quit"), action = function() ApplicationManager.Instance:Exit() end } } })
    end
end

local function place(root, path, anchorMin, anchorMax, position, size, pivot)
    local obj = find(root, path)
    if obj == nil then return end
    local rect = obj.RectTransform
    if pivot then rect.Pivot = Vector2.New(pivot[1], pivot[2]) end
    rect.AnchorMin, rect.AnchorMax = Vector2.New(anchorMin[1], anchorMin[2]), Vector2.New(anchorMax[1], anchorMax[2])
    rect.AnchoredPosition, rect.SizeDelta = Vector2.New(position[1], position[2]), Vector2.New(size[1], size[2])
end

-- Lays the display out for the window's shape. A tall window has the quests across the bottom and
-- the shop row across the top; a wide one has the quests in the lower left corner and the row at the
-- top right, so the island keeps the middle. Widths follow the window, so nothing sits on anything else.
function island:layout()
    local size = self.hud.RectTransform.Size
    if self.laidOut and self.laidOut.X == size.X and self.laidOut.Y == size.Y then return end
    self.laidOut = size
    local hud, w = self.hud, size.X
    local wide = size.X > size.Y
    local half = w / 2 - 24
    local left, right = { 0, 0.5 }, { 1, 0.5 }
    place(hud, "TopBar/Coins", { 0, 1 }, { 0, 1 }, { 16, -30 }, { half, 40 }, left)
    place(hud, "TopBar/Offline", { 0, 1 }, { 0, 1 }, { 16, -70 }, { half, 24 }, left)
    for _, row in ipairs({ { "Energy", -30, 40 }, { "EnergyBar", -62, 16 }, { "EnergyHint", -88, 24 } }) do
        place(hud, "TopBar/" .. row[1], { 1, 1 }, { 1, 1 }, { -16, row[2] }, { half, row[3] }, right)
    end
    local from = wide and 0.5 or 0
    for i, name in ipairs({ "ShopButton", "DailyButton", "TopButton" }) do
        local a, b = from + (1 - from) * (i - 1) / 3, from + (1 - from) * i / 3
        place(hud, name, { a, 1 }, { b, 1 }, { 0, -185 }, { -16, 48 }, { 0.5, 0.5 })
    end
    local questWidth = wide and math.min(440, w * 0.42) or w
    local questHeight = wide and 156 or 180
    if wide then
        place(hud, "QuestPanel", { 0, 0 }, { 0, 0 }, { questWidth / 2, questHeight / 2 }, { questWidth, questHeight })
    else
        place(hud, "QuestPanel", { 0, 0 }, { 1, 0 }, { 0, questHeight / 2 }, { 0, questHeight })
    end
    local bar = math.min(180, questWidth * 0.28)
    for i = 1, 3 do
        local y = -64 - 31 * (i - 1)
        local line = questWidth - 40 - bar
        place(hud, "QuestPanel/Quest" .. i, { 0, 1 }, { 0, 1 }, { 16, y }, { line, 30 }, left)
        place(hud, "QuestPanel/QuestBar" .. i, { 1, 1 }, { 1, 1 }, { -16, y }, { bar, 14 }, right)
    end
    local videoY = wide and 72 or questHeight + 40
    place(hud, "VideoButton", { 1, 0 }, { 1, 0 }, { -70, videoY }, { 120, 56 })
    local tipWidth = wide and math.min(520, w - 240) or w - 40
    local tipY = (wide and questHeight or questHeight + 68) + 50
    place(hud, "Guide/Tip", { 0.5, 0 }, { 0.5, 0 }, { 0, tipY }, { tipWidth, 52 })
    place(hud, "Guide/Skip", { 0.5, 0 }, { 0.5, 0 }, { tipWidth / 2 - 55, tipY + 52 }, { 110, 40 })
end

function island:update(dt)
    self:layout()
    if Keyboard.BackPressed() then self:back() end
    self:placeHand(dt)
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
