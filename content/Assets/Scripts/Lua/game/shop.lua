-- The coin shop: coin packs bought through the platform's purchase bridge. A paid purchase is
-- finished only after the game server has verified its receipt and credited the coins; a purchase
-- the server could not check yet stays unfinished and is sent again when the server answers.
local online = require("game.online")
local texts = require("game.texts")
local price = require("game.price")

local shop = {}

local PRODUCTS = "Assets/Data/products.json"
local started = false
local products = nil
local wasOnline = false
local listeners = {}

local function tell(message)
    print("[shop] " .. message)
    for _, listener in ipairs(listeners) do listener(message) end
end

local function client() return SDKManager.Instance.purchaseClient end

local function restore()
    if products ~= nil and online.isOnline() then client():Restore() end
end

local function onPurchased(_, e)
    if e.PurchaseStatus ~= 0 then
        tell(texts.get("game_shop_failed", e.Message or tostring(e.PurchaseStatus)))
        return
    end
    tell(texts.get("game_shop_checking"))
    online.server.verifyReceipt(e.Data, e.Signature, function(ok, info, status)
        if ok then
            client():Finish(e.ProductId)
            tell(texts.get("game_shop_bought", info.credited))
        elseif status == 409 then
            -- Credited to another player: sending it again can never pay, so it is finished.
            client():Finish(e.ProductId)
            tell(texts.get("game_shop_refused", info))
        elseif info == "offline" then
            tell(texts.get("game_shop_kept"))
        else
            -- Refused (a bad signature, an unknown pack): kept unfinished, so the player's payment is not lost.
            tell(texts.get("game_shop_refused", info))
        end
    end)
end

--- Loads the products, starts the billing client and sends unfinished purchases once online.
function shop.start()
    if started then return end
    started = true
    SDKManager.Instance:add_LuaOnPurchased(onPurchased)
    online.listen(function(isOnline)
        if isOnline and not wasOnline then restore() end
        wasOnline = isOnline
    end)
    AddressableLoader.LoadText(PRODUCTS, nil, function(list)
        if list == nil then
            tell("the products list is missing from the content")
            return
        end
        products = json.decode(list) or {}
        client():Init(list)
        restore()
    end)
end

function shop.isStarted() return started end

--- listener(message) for every step of a purchase.
function shop.listen(listener) listeners[#listeners + 1] = listener end

function shop.products() return products or {} end

--- Buttons for the panel: one per coin pack.
function shop.buttons()
    local buttons = {}
    local language = LocalizationModel.Instance and LocalizationModel.Instance:GetCurLanguageInString() or "EN_US"
    for _, product in ipairs(shop.products()) do
        buttons[#buttons + 1] = {
            label = texts.get("game_shop_buy", product.coins, price.format(product.price, product.currency, language)),
            action = function() shop.buy(product.id) end,
        }
    end
    return buttons
end

--- Asks the player to pay; only while the game server answers, as it must check the receipt.
-- The purchase names the player's account, so that its receipt pays that player only.
function shop.buy(productId)
    local account = online.server.playerId()
    if not online.isOnline() or account == nil then
        tell(texts.get("game_needs_server"))
        return false
    end
    client():Purchase(json.encode({ productId = productId, accountId = account }))
    return true
end

return shop
