-- The game's link to its game server (docs/game-server.md), through the network library only.
-- The game plays on its own copy; what it did while the server was out of reach (coins spent,
-- quests finished) waits in a queue and is sent when the server answers again. The server's
-- profile is then the truth: the game takes its coins from gameserver.profile().
--
-- Use: gameserver.configure() before NetLibHelper.Startup; gameserver.load(saved) with what
-- gameserver.save() gave last time; gameserver.connect(); then every frame NetLibHelper.OnTick()
-- and gameserver.update(dt).
local gameserver = {}

local PING_PATH = "api/ping"
-- The most ops the server takes in one sync; a longer queue goes in parts.
local MAX_OPS_PER_SYNC = 100
local KIND_PING, KIND_PRESENCE, REFUSED = 1, 2, 255
local DAY_MS = 86400000

local state = {
  url = "", udpUrl = "", retrySeconds = 10, presenceSeconds = 30,
  token = nil, playerId = nil, profile = nil, pending = {}, nextOp = 1,
  online = false, lastError = nil, busy = false, retryIn = 0, presenceIn = 0, clockOffsetMs = 0,
  listeners = {},
}

local function notify()
  for _, listener in ipairs(state.listeners) do listener(state.online, state.profile, state.lastError) end
end

local function setOnline(online, problem)
  local changed = state.online ~= online or state.lastError ~= problem
  state.online, state.lastError = online, problem
  if changed then notify() end
end

-- One HTTP call; onDone(ok, answerOrError, status). A transport failure means offline;
-- an answer with another status means the server is there and refused.
local function request(method, path, body, onDone)
  local call = NetLibHelper.CreateHttpRequest(state.url .. path, method)
  call.TimeoutMs = 4000
  -- A second attempt, for when the first went to an address that does not answer.
  call.MaxRetry = 1
  call:SetHeader("Content-Type", "application/json")
  if state.token ~= nil then call:SetHeader("Authorization", "Bearer " .. state.token) end
  if body ~= nil then call:SetBody(json.encode(body)) end
  call:SetCallback(function(back)
    if back.Rcode == ResultCode.Succeeded then
      local answer, problem = json.decode(back:GetBody())
      if answer == nil then onDone(false, "unreadable answer: " .. tostring(problem), back.Status) return end
      setOnline(true, nil)
      onDone(true, answer, back.Status)
    elseif back.Rcode == ResultCode.Not2xx then
      setOnline(true, nil)
      onDone(false, "refused (" .. back.Status .. ")", back.Status)
    else
      setOnline(false, back.ErrorMsg ~= "" and back.ErrorMsg or "the game server does not answer")
      state.retryIn = state.retrySeconds
      onDone(false, "offline", 0)
    end
  end)
  call:Send()
end

local function takeProfile(profile)
  state.profile = profile
  notify()
end

local flush

local function afterSync(batch, ok, answer, status)
  state.busy = false
  if ok then
    local sent = {}
    for _, op in ipairs(batch) do sent[op.id] = true end
    local rest = {}
    for _, op in ipairs(state.pending) do if not sent[op.id] then rest[#rest + 1] = op end end
    state.pending = rest
    takeProfile(answer)
    if #rest > 0 then flush() end
  elseif status == 401 then
    -- The server no longer knows this player (its data was reset): start again as a new one.
    state.token, state.playerId = nil, nil
    flush()
  elseif status == 409 then
    -- More coins spent than the server holds: the server's balance wins, the spends are dropped.
    local kept = {}
    for _, op in ipairs(state.pending) do if op.kind ~= "spend" then kept[#kept + 1] = op end end
    state.pending = kept
    setOnline(true, "coins reset to the server's balance")
    flush()
  elseif status == 429 then
    -- Quests sent sooner than the server credits them: the batch waits and goes again later.
    state.retryIn = state.retrySeconds
  end
end

flush = function()
  if state.busy or state.url == "" then return end
  state.busy = true
  if state.token == nil then
    request("POST", "api/players", {}, function(ok, answer, status)
      state.busy = false
      if status == 429 then setOnline(true, "the game server takes no new players from here just now; trying again") end
      if not ok then return end
      state.token, state.playerId = answer.token, answer.playerId
      takeProfile(answer.profile)
      flush()
    end)
    return
  end
  if #state.pending == 0 then
    request("GET", "api/profile", nil, function(ok, answer, status) afterSync({}, ok, answer, status) end)
    return
  end
  local batch = {}
  for i = 1, math.min(#state.pending, MAX_OPS_PER_SYNC) do batch[i] = state.pending[i] end
  request("POST", "api/sync", { ops = batch }, function(ok, answer, status) afterSync(batch, ok, answer, status) end)
end

local function queue(op)
  op.id = string.format("%d-%d", os.time(), state.nextOp)
  state.nextOp = state.nextOp + 1
  state.pending[#state.pending + 1] = op
  flush()
end

-- One UDP datagram: the call's message id (8 bytes, little-endian), the kind, the payload.
local function datagram(kind, payload, onAnswer)
  if state.udpUrl == "" then onAnswer(nil, "no game server") return end
  local call = NetLibHelper.CreateUdpRequest(state.udpUrl, "")
  call.TimeoutMs = 3000
  call.Datagrams = BufferBlock.New(string.pack("<I8B", call.MessageId, kind) .. payload)
  NetLibHelper.SetUdpCallback(call, function(back)
    if back.Rcode ~= ResultCode.Succeeded then
      onAnswer(nil, back.ErrorMsg ~= "" and back.ErrorMsg or "no answer")
      return
    end
    onAnswer(NetLibHelper.GetDatagram(back))
  end)
  call:Send()
end

--- Names the server's addresses for the network library; call before NetLibHelper.Startup.
-- options (all optional): url, addresses, udpUrl (default: ProjectConfig's), retrySeconds, presenceSeconds.
function gameserver.configure(options)
  options = options or {}
  state.url = options.url or ProjectConfig.GAME_SERVER_URL
  state.udpUrl = options.udpUrl or ProjectConfig.GAME_SERVER_UDP_URL
  state.retrySeconds = options.retrySeconds or state.retrySeconds
  state.presenceSeconds = options.presenceSeconds or state.presenceSeconds
  local addresses = options.addresses or ProjectConfig.GAME_SERVER_ADDRESSES
  -- Scripts started again in the same run find the client running on the configuration of the first start.
  if not NetLibHelper.IsStarted() then
    if state.url ~= "" and #addresses > 0 then NetLibHelper.ConfigUri(state.url, addresses, PING_PATH) end
    NetLibHelper.SetUdpMessageId(0, 8, true)
  end
  if state.url == "" then setOnline(false, "no game server") end
  return state.url ~= ""
end

--- What to keep between runs (a table for json.encode): the player's token and the unsent queue.
function gameserver.save()
  return { token = state.token, playerId = state.playerId, profile = state.profile, pending = state.pending, nextOp = state.nextOp }
end

--- Takes back what gameserver.save() gave; nil starts as a new player.
function gameserver.load(saved)
  if saved == nil then return end
  state.token, state.playerId, state.profile = saved.token, saved.playerId, saved.profile
  state.pending, state.nextOp = saved.pending or {}, saved.nextOp or 1
end

--- Registers the player if needed and sends the queue; the result comes through onChange.
function gameserver.connect() flush() end

--- listener(online, profile, problem) runs whenever one of them changes.
function gameserver.onChange(listener) state.listeners[#state.listeners + 1] = listener end

function gameserver.update(dt)
  if state.url == "" then return end
  state.retryIn = state.retryIn - dt
  -- Also while the server has not let this player register yet (it limits new players per address).
  if (not state.online or #state.pending > 0 or state.token == nil) and state.retryIn <= 0 and not state.busy then
    state.retryIn = state.retrySeconds
    flush()
  end
  state.presenceIn = state.presenceIn - dt
  if state.online and state.token ~= nil and state.presenceIn <= 0 then
    state.presenceIn = state.presenceSeconds
    gameserver.presence(function() end)
  end
end

function gameserver.isOnline() return state.online end
function gameserver.problem() return state.lastError end
function gameserver.profile() return state.profile end
--- The server's id of this player (nil before the first registration): purchases name it.
function gameserver.playerId() return state.playerId end
function gameserver.pendingCount() return #state.pending end

--- The game spent coins (works offline; sent later).
function gameserver.spend(amount) queue({ kind = "spend", amount = amount }) end

--- The game finished a quest; the server pays its own reward for it, once.
function gameserver.questDone(questId) queue({ kind = "quest", quest = questId }) end

--- Checks a purchase's receipt. done(true, { credited = n, duplicate = bool }) means the purchase
-- may be finished; done(false, problem, status) means keep it unfinished and try again later, except
-- status 409: the order was credited to another player and never will be to this one.
function gameserver.verifyReceipt(data, signature, done)
  if state.token == nil then done(false, "offline") return end
  request("POST", "api/receipts", { data = data, signature = signature }, function(ok, answer, status)
    if not ok then done(false, answer, status) return end
    takeProfile(answer.profile)
    done(true, { credited = answer.credited, duplicate = answer.duplicate })
  end)
end

--- done(true, credited) or done(false, problem, nextAtMs) when today's reward was taken.
function gameserver.claimDaily(done)
  if state.token == nil then done(false, "offline") return end
  request("POST", "api/daily", nil, function(ok, answer, status)
    if ok then
      takeProfile(answer.profile)
      done(true, answer.credited)
    elseif status == 409 and state.profile ~= nil then
      done(false, "already claimed today", (state.profile.dailyAt // DAY_MS + 1) * DAY_MS)
    else
      done(false, answer)
    end
  end)
end

-- A call whose answer is the player's profile.
local function profileCall(method, path, body, done)
  if state.token == nil then done(false, "offline") return end
  request(method, path, body, function(ok, answer)
    if ok then takeProfile(answer) end
    done(ok, answer)
  end)
end

--- Sends a score; the server only checks it and answers the profile, whose score is its own count. done(ok, profileOrProblem).
function gameserver.submitScore(score, done) profileCall("POST", "api/score", { score = score }, done) end

--- done(true, { entries = { {rank, name, score, you}, … }, you = { rank, score } }) or done(false, problem).
function gameserver.leaderboard(done)
  if state.token == nil then done(false, "offline") return end
  request("GET", "api/leaderboard", nil, done)
end

--- done(ok, profileOrProblem); a name is 1 to 24 characters.
function gameserver.rename(name, done) profileCall("POST", "api/profile", { name = name }, done) end

--- UDP ping: done(true, playersOnline, serverTimeMs) or done(false, problem).
function gameserver.ping(done)
  datagram(KIND_PING, "", function(bytes, problem)
    if bytes == nil or #bytes < 21 then done(false, problem or "short answer") return end
    local _, _, online, time = string.unpack("<I8BI4i8", bytes)
    -- The server refuses presence sent far from its clock, so presence keeps to the server's time.
    state.clockOffsetMs = time - os.time() * 1000
    done(true, online, time)
  end)
end

--- UDP presence: marks the player online; done(true, playersOnline) or done(false, problem).
-- UDP has no TLS, so the token never goes out: the player id, the time and a MAC keyed with the
-- token's SHA-256 (which the server keeps) prove the player instead.
function gameserver.presence(done)
  if state.token == nil or state.playerId == nil then done(false, "offline") return end
  local sentAt = os.time() * 1000 + state.clockOffsetMs
  local mac = EncryptionHandler.GetHMAC_SHA256HEX(EncryptionHandler.GetSHA256HEX(state.token),
    string.format("%d:%s:%d", KIND_PRESENCE, state.playerId, sentAt))
  datagram(KIND_PRESENCE, string.pack("<i8", sentAt) .. mac .. state.playerId, function(bytes, problem)
    if bytes == nil then done(false, problem) return end
    if #bytes < 13 or bytes:byte(10) == REFUSED then done(false, "the server does not know this player") return end
    local _, _, online = string.unpack("<I8BI4", bytes)
    done(true, online)
  end)
end

return gameserver
