-- A small game: the player's square moves between three lanes with the arrow keys (a tween slides
-- it), a coin falls in a lane every second (made from code, dropped by a tween), a coin that lands
-- in the player's lane scores, and the A key plays a rewarded video worth five points.
local dash = {}
dash.__index = dash

local LANES = { -120, 0, 120 }
local COIN_LANES = { 2, 1, 3 }
local BOTTOM, TOP = -300, 300

function dash.start(parent)
    local self = setmetatable({ lane = 2, score = 0, coins = 0 }, dash)
    self.board = SceneObject.NewUI("Dash", parent)
    self.player = self:square("Player", Color.New(0.2, 0.6, 1), LANES[self.lane], BOTTOM)
    -- Both timers belong to the board: removing it ends them, and the tweens of its squares.
    Timers.Repeat(1, function() self:dropCoin() end, -1, self.board)
    Timers.Repeat(0, function() self:readKeys() end, -1, self.board)
    self.onAdClose = function(_, e)
        if e.Reward then
            self.score = self.score + 5
        end
    end
    SDKManager.Instance:add_LuaOnAdClose(self.onAdClose)
    return self
end

function dash:square(name, color, x, y)
    local go = SceneObject.NewUI(name, self.board.Transform)
    go:AddComponent("Image").Color = color
    go.RectTransform.SizeDelta = Vector2.New(60, 60)
    go.RectTransform.AnchoredPosition = Vector2.New(x, y)
    return go
end

function dash:readKeys()
    if Keyboard.PressedThisFrame("Left") then self:move(-1) end
    if Keyboard.PressedThisFrame("Right") then self:move(1) end
    if Keyboard.PressedThisFrame("A") then self:watchAd() end
end

function dash:move(step)
    local lane = math.max(1, math.min(#LANES, self.lane + step))
    if lane == self.lane then return end
    self.lane = lane
    Tweens.Kill(self.player.RectTransform)
    Tweens.AnchorMove(self.player.RectTransform, Vector2.New(LANES[lane], BOTTOM), 0.15):SetEase(Ease.OutQuad)
end

function dash:dropCoin()
    self.coins = self.coins + 1
    local lane = COIN_LANES[(self.coins - 1) % #COIN_LANES + 1]
    local coin = self:square("Coin" .. self.coins, Color.New(1, 0.8, 0.1), LANES[lane], TOP)
    Tweens.AnchorMove(coin.RectTransform, Vector2.New(LANES[lane], BOTTOM), 0.8):SetEase(Ease.InQuad)
        :OnComplete(function()
            if lane == self.lane then self.score = self.score + 1 end
            Tweens.Fade(coin:GetComponent("Image"), 0, 0.2):OnComplete(function() coin:RemoveSelf() end)
        end)
end

function dash:watchAd()
    local ads = AdManager.Instance
    if ads:IsRVReady() then ads:ShowRV() end
end

function dash:stop()
    SDKManager.Instance:remove_LuaOnAdClose(self.onAdClose)
    self.board:RemoveSelf()
end

return dash
