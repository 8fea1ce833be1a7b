-- A game scripter's first module, written from docs/lua-api.md alone: each step does what the
-- reference says and checks that the host answers as it promises. walk.start(urls) begins the steps;
-- the test resumes them once a frame, after the frame's NetLibHelper.OnTick.
local walk = { done = false, failure = nil, steps = {} }

local scenario

local function await(done)
    while not done() do coroutine.yield() end
end

-- Sends a call and waits for its one back context; counts the callbacks to catch a second one.
local function send(call)
    local back, calls = nil, 0
    call:SetCallback(function(b) back = b calls = calls + 1 end)
    call:Send()
    await(function() return back ~= nil end)
    return back, function() return calls end
end

local function step(name, body)
    body()
    walk.steps[#walk.steps + 1] = name
end

local function json_step()
    local array = json.decode("[1,null,3]")
    assert(#array == 3 and array[2] == json.null, "null keeps the array's length")
    assert(json.encode({ 1, nil, 3 }) == '{"1":1,"3":3}' or json.encode({ 1, nil, 3 }) == '{"3":3,"1":1}', "a table with holes is an object")
    assert(math.type(json.decode("9223372036854775807")) == "integer")
    assert(math.type(json.decode("9223372036854775808")) == "float", "above 2^63 - 1 a number is a float")
    assert(math.type(json.decode("1.0")) == "float")
    assert(json.encode({ b = 1, a = 2, c = 3 }, { sort_keys = true }) == '{"a":2,"b":1,"c":3}')
    local value, message = json.decode("{broken")
    assert(value == nil and type(message) == "string")
    assert(json.dump({ saved = true }, "walk.json"))
    assert(json.load(PathHelper.GetWritablePath() .. "walk.json").saved == true, "a bare name is in the writable directory")
    local refused, why = json.load("../../outside.json")
    assert(refused == nil and type(why) == "string", "a path outside the writable directory is refused")
end

local function network_step(urls)
    local early = NetLibHelper.CreateHttpRequest(urls.base .. "hello", "GET")
    local back = send(early)
    assert(back.Rcode == ResultCode.Unavailable and back.ErrorMsg:find("Startup", 1, true), back.ErrorMsg)

    NetLibHelper.ConfigUri("http://game.test/", { urls.base }, "")
    NetLibHelper.Startup(100, false)

    local hello = NetLibHelper.CreateHttpRequest("http://game.test/hello", "GET")
    assert(hello.MessageId == 101 and hello.TimeoutMs == 8000)
    local calls
    back, calls = send(hello)
    assert(back.Rcode == ResultCode.Succeeded and back.Status == 200 and back:GetBody() == "hello")

    local post = NetLibHelper.CreateHttpRequest(urls.base .. "echo", "POST")
    post:SetHeader("X-Custom", "first")
    post:SetHeader("X-Custom", "second")
    post:SetBody(json.encode({ version = ProjectConfig.CLIENT_VERSION }))
    back = send(post)
    assert(back.Rcode == ResultCode.Succeeded and back.Headers["X-Req-Custom"] == "second")
    assert(json.decode(back:GetBody()).version == ProjectConfig.CLIENT_VERSION)

    back = send(NetLibHelper.CreateHttpRequest(urls.base .. "no/such/path", "GET"))
    assert(back.Rcode == ResultCode.Not2xx and back.Status == 404)

    local slow = NetLibHelper.CreateHttpRequest(urls.base .. "slow", "GET")
    slow.TimeoutMs = 300
    back = send(slow)
    assert(back.Rcode == ResultCode.Timeout, "rcode " .. tostring(back.Rcode))

    local aborted = NetLibHelper.CreateHttpRequest(urls.base .. "slow", "GET")
    local abortBack
    aborted:SetCallback(function(b) abortBack = b end)
    aborted:Send()
    aborted:Abort()
    await(function() return abortBack ~= nil end)
    assert(abortBack.Rcode == ResultCode.Abort)

    back = send(NetLibHelper.CreateHttpRequest(urls.refused, "GET"))
    assert(back.Rcode == ResultCode.Except and back.ErrorMsg ~= "", "a refused connection is Except with its reason")

    -- Exactly one back context per call: a few more frames bring no second one.
    local frames = 0
    await(function() frames = frames + 1 return frames > 3 end)
    assert(calls() == 1)
end

local function stores_step(name)
    local plain = SimpleStringDict.Create(name .. ".plain")
    local secret = EncryptedStringDict.Create(name .. ".secret")
    for _, store in ipairs({ plain, secret }) do
        store:Set("coins", "12")
        store:Set("empty", "")
        assert(store:Serialize() == true)
        assert(store:Get("missing") == "")
    end
    plain = SimpleStringDict.Create(name .. ".plain")
    secret = EncryptedStringDict.Create(name .. ".secret")
    assert(plain:Get("coins") == "12" and secret:Get("coins") == "12")
    assert(plain:HasKey("empty") and not secret:HasKey("empty"), "only the simple store keeps empty values")
end

local function database_step(name)
    local db = SQLiteDatabase.Create(name .. ".db")
    assert(db:IsOpen())
    assert(not db:Open(PathHelper.GetWritablePath() .. name .. ".other.db"), "Open on an open database refuses")
    assert(db:SyncTable("hero", { ColumnInfo.New("id", "INTEGER", true), ColumnInfo.New("name", "TEXT", false) }))
    assert(db:Execute("INSERT INTO hero VALUES (1, 'Ada')", nil) == 1)
    assert(db:Execute("INSERT INTO hero VALUES (:id, :name)", { db:CreateInt32Parameter(":id", 2), db:CreateTextParameter(":name", nil) }) == 1)
    local rows = db:Query("SELECT id, name FROM hero ORDER BY id", nil)
    assert(rows.Rows == 2 and rows.Cols == 2 and rows.Names[1] == "id")
    assert(rows:GetData(0, 1) == "Ada" and rows:GetRow(0)[2] == "Ada" and rows:GetData(1, 1) == nil)
    assert(math.type(rows:GetData(0, 0)) == "integer")
    assert(not pcall(function() return rows:GetData(2, 0) end), "an index outside the data raises")
    assert(db:Execute("NOT SQL", nil) == -1 and db:Query("NOT SQL", nil) == nil)
    db:Close()
    assert(not db:IsOpen())
    assert(not pcall(function() return db:Open("../outside.db") end), "a path leading outside the writable directory raises")
    assert(db:Open(name .. ".db") and db:Query("SELECT id FROM hero", nil).Rows == 2, "a bare name is in the writable directory")
    db:Close()
end

local function texts_step()
    local texts = GameTextModel.Instance
    texts:LoadText('{"Walk_Line":"[{0}|{1}|{2}]","Walk_Misfit":"{5}"}')
    assert(texts:GetText("  WALK_line ", nil, true, false) == "[|True|False]", texts:GetText("walk_line", nil, true, false))
    assert(texts:GetText("Walk_Missing") == "walk_missing")
    assert(texts:GetText("walk_misfit", 1) == "{5}", "a text that does not fit its arguments comes back unformatted")
    assert(texts:HasText("WALK_LINE") and not texts:HasText(" walk_line"))
end

local function security_step()
    assert(EncryptionHandler.GetMD5("abc") == "900150983cd24fb0d6963f7d28e17f72")
    assert(#EncryptionHandler.GetHMAC_SHA256HEX("key", "data") == 64)
    assert(EncryptionHandler.GetSHA256HEX("abc") == "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")
    for _, n in ipairs({ 0, 1, -1, 2147483647, -2147483648 }) do
        local code = Base32.Encode(n)
        assert(#code == 7 and code:upper() == code and Base32.Decode(code) == n, tostring(n))
    end
    assert(Base32.Decode(Base32.Encode(123456):lower()) ~= 123456, "Decode is case-sensitive")
    assert(Base32.Decode("TOOLONGCODE") == 0)
    assert(not pcall(Base32.Encode, 2147483648), "a number outside 32 bits raises")
end

local function template_step(key)
    local made
    AddressableLoader.LoadTemplate(key, nil, nil, Vector3.New(1, 2, 3), Quaternion.Identity, function(go) made = go end)
    await(function() return made ~= nil end)
    made.Name = "Changed"
    made.Transform.LocalPosition = Vector3.New(4, 5, 6)
    assert(SceneManager.Find("Changed") == made and made.Transform.LocalPosition.Y == 5)
    assert(made:GetComponent("RectTransform") == nil and made:GetComponent("Transform") == made.Transform)
    made:RemoveSelf()
    coroutine.yield()
    assert(IsAbsent(made) and SceneManager.Find("Changed") == nil)
end

function walk.start(urls, name, templateKey)
    scenario = coroutine.create(function()
        step("json", json_step)
        step("network", function() network_step(urls) end)
        step("stores", function() stores_step(name) end)
        step("database", function() database_step(name) end)
        step("texts", texts_step)
        step("security", security_step)
        step("template", function() template_step(templateKey) end)
        walk.done = true
    end)
end

function walk.frame()
    NetLibHelper.OnTick()
    if scenario == nil or coroutine.status(scenario) == "dead" then return end
    local ok, err = coroutine.resume(scenario)
    if not ok then walk.failure = debug.traceback(scenario, tostring(err)) end
end

return walk
