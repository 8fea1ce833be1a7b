-- The services screen: rewarded video, login, purchases and a reminder, each result shown as the
-- scripts receive it through the SDK hub. Tokens, receipts and signatures are shown by a prefix only.
local util = require("game.util")
local shop = require("game.shop")

local services = {}

local SCREEN = "Assets/UI/Screens/ServicesScreen.template.json"
local PRODUCTS = "Assets/Data/products.json"
local MAX_LINES = 12

local screen = nil
local lines = {}
local products = {}
local hooked = false

local text = util.text

local function child(path)
    local found = screen and screen.Transform:Find(path)
    return found and found.SceneObject or nil
end

local function setLabel(path, value)
    local go = child(path)
    if go ~= nil then
        go:GetComponent("UIText").Text = value
    end
end

local function prefix(secret)
    if secret == nil or secret == "" then
        return "-"
    end
    return string.sub(secret, 1, 8) .. "…"
end

-- Every report also goes to the log, so a tester (and the window tests) can follow the whole run.
local function report(line)
    print("[services] " .. line)
    lines[#lines + 1] = line
    while #lines > MAX_LINES do
        table.remove(lines, 1)
    end
    setLabel("ResultPanel/Result", table.concat(lines, "\n"))
end

local function onLogin(_, e)
    report(string.format("login result=%s name=%s email=%s token=%s log=%s", tostring(e.Result), e.Name or "-", e.Email or "-",
        prefix(e.AccessToken), string.sub((string.gsub(e.Log or "-", "\n", " ")), 1, 48)))
end

local function onAdReady(_, e)
    report("ad ready=" .. tostring(e.Ready))
    setLabel("Status", text("services_watch_ad") .. (e.Ready and "  ✓" or "  …"))
end

local function onAdClose(_, e)
    report(string.format("ad closed reward=%s message=%s", tostring(e.Reward), e.Message ~= "" and e.Message or "-"))
end

local function onPurchased(sender, e)
    local order = "-"
    if e.Data ~= nil and e.Data ~= "" then
        local receipt = json.decode(e.Data)
        order = receipt and receipt.orderId or "?"
    end
    report(string.format("purchase status=%d product=%s order=%s signature=%s message=%s", e.PurchaseStatus, e.ProductId or "-", order,
        prefix(e.Signature), e.Message or "-"))
    -- Once the island's shop runs, it alone finishes a purchase, after the game server credited it.
    if e.PurchaseStatus == 0 and not shop.isStarted() then
        -- Delivered: the purchase is confirmed so that it is not restored again.
        SDKManager.Instance.purchaseClient:Finish(e.ProductId)
    end
end

local function onPurchaseUpdated(_, e)
    local list = json.decode(e.Message or "")
    report("products " .. (list and #list or 0))
end

local function hook()
    if hooked then
        return
    end
    hooked = true
    local hub = SDKManager.Instance
    hub:add_LuaOnLogin(onLogin)
    hub:add_LuaOnAdReady(onAdReady)
    hub:add_LuaOnAdClose(onAdClose)
    hub:add_LuaOnPurchased(onPurchased)
    hub:add_LuaOnPurchaseUpdated(onPurchaseUpdated)
end

local function onClick(path, action)
    local go = child(path)
    if go ~= nil then
        go:GetComponent("Button"):AddClickListener(action)
    end
end

local function buy(index)
    local product = products[index]
    if product ~= nil then
        report("buy " .. product.id)
        SDKManager.Instance.purchaseClient:Purchase(product.id)
    end
end

local function wire()
    setLabel("Title", text("services_title"))
    setLabel("WatchAd/Label", text("services_watch_ad"))
    setLabel("Login/Label", text("services_login"))
    setLabel("Logout/Label", text("services_logout"))
    setLabel("Restore/Label", text("services_restore"))
    setLabel("Notify/Label", text("services_notify"))
    setLabel("Back/Label", text("services_back"))
    setLabel("Status", text("services_watch_ad") .. (AdManager.Instance:IsRVReady() and "  ✓" or "  …"))
    onClick("WatchAd", function()
        report("show ad " .. tostring(AdManager.Instance:ShowRV()))
    end)
    onClick("Login", function()
        report("login")
        FacebookManager.Instance:Login(false)
    end)
    onClick("Logout", function()
        FacebookManager.Instance:Logout()
        report("logged out")
    end)
    onClick("BuyProduct1", function() buy(1) end)
    onClick("BuyProduct2", function() buy(2) end)
    onClick("Restore", function()
        report("restore")
        SDKManager.Instance.purchaseClient:Restore()
    end)
    onClick("Notify", function()
        NotificationManager.Instance:ScheduleNotifi(text("services_notification_title"), text("services_notification_body"), 10)
        report("notification in 10 s")
    end)
    onClick("Back", services.close)
    AddressableLoader.LoadText(PRODUCTS, nil, function(list)
        if list == nil then
            report("the products list is missing from the content")
            return
        end
        products = json.decode(list) or {}
        for i, product in ipairs(products) do
            setLabel("BuyProduct" .. i .. "/Label", text("services_buy", product.title))
        end
        SDKManager.Instance.purchaseClient:Init(list)
    end)
end

function services.open(parent)
    if screen ~= nil then
        return
    end
    hook()
    AddressableLoader.LoadTemplate(SCREEN, nil, parent, Vector3.New(0, 0, 0), Quaternion.Identity, function(loaded)
        if loaded == nil then
            print("[services] the services screen is missing from the content")
            return
        end
        screen = loaded
        wire()
        setLabel("ResultPanel/Result", table.concat(lines, "\n"))
        print("[services] screen shown")
    end)
end

function services.close()
    if screen ~= nil then
        screen:RemoveSelf()
        screen = nil
    end
end

return services
