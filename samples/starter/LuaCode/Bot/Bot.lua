-- The starter game's load-test bot (moonhost --bots N --bot-script Bot/Bot). The game runs as it
-- always does and logs in with its own Net/Login; once it has, the bot keeps `inflight`
-- heartbeats awaiting their replies (the game's own five-second heartbeat is left to the bot),
-- asks for `rank_count` rank entries every `rank_ms`, times every reply to its own requests by
-- the request's index, and ends when its time is up, once the replies it awaits are in.
-- Arguments (--bot-args): inflight (4), rank_count (100), rank_ms (5000), drain_ms (3000).
local Login = require "Net/Login"
local LogUpload = require "Net/LogUpload"

local Bot = {}

local bot
local settings = {}
local awaited = {}   -- request index -> { token, heartbeat }
local beats = 0      -- heartbeats awaiting their reply
local sinceRank = 0
local loggedIn = false
local ending = false
local deadline

local function number(args, name, default)
  local value = tonumber(args[name] or "")
  if value == nil or value < 0 then return default end
  return math.floor(value)
end

local function request(name, msg, timing, heartbeat)
  local index = Login.Send(name, msg)
  awaited[index] = { token = bot:Begin(timing), heartbeat = heartbeat }
  if heartbeat then beats = beats + 1 end
end

local function heartbeat()
  request("Heartbeat", { client_time = CS.FW.Common.GetUtcTime() }, "heartbeat", true)
end

local function fill()
  while beats < settings.inflight do heartbeat() end
end

local function anyAwaited()
  return next(awaited) ~= nil
end

local function finish(reason)
  if reason then bot:Error(reason) end
  bot:Done()
end

-- A reply to one of the bot's own requests is the bot's; any other goes to the game's handler.
local function take(name, onReply)
  local game = Login.Handlers[name]
  Login.Handlers[name] = function(reply, index)
    local mine = awaited[index]
    if not mine then
      if game then game(reply, index) end
      return
    end
    awaited[index] = nil
    bot:End(mine.token)
    if mine.heartbeat then beats = beats - 1 end
    if onReply then onReply(reply) end
    if not ending and Login.LoggedIn then fill() end
  end
end

function Bot.Start(b)
  bot = b
  local args = b.Args
  settings.inflight = number(args, "inflight", 4)
  settings.rankCount = number(args, "rank_count", 100)
  settings.rankMs = number(args, "rank_ms", 5000)
  settings.drainMs = number(args, "drain_ms", 3000)
  deadline = b.Seconds * 1000000

  -- A labelled test error from every bot would read as a hundred faults in the table.
  LogUpload.ReportTestError = false
  Login.HeartbeatMs = math.maxinteger

  take("HeartbeatReply")
  take("RankListReply")
  take("ErrorReply", function(err)
    bot:Error(string.format("server error %d: %s", err.code, err.text))
  end)
end

local function waitForLogin()
  if Login.LoggedIn then
    loggedIn = true
    bot:LoggedIn()
    fill()
    return
  end
  -- Connected, or still connecting: wait. A connect that failed ends the bot at once.
  local conn = CS.FW.NetMgr.GetConnector("game")
  if conn and not conn.IsConnecting and not conn.IsConnected then
    finish("could not connect to the game server")
  end
end

function Bot.Update(ms)
  local now = bot:Now()
  if ending then
    if not anyAwaited() then
      finish()
    elseif now >= deadline + settings.drainMs * 1000 then
      finish("replies still awaited at the end")
    end
    return
  end
  if now >= deadline then
    ending = true
    return
  end
  if not loggedIn then
    waitForLogin()
    return
  end
  if not Login.LoggedIn then
    awaited, beats = {}, 0
    finish("disconnected from the game server")
    return
  end
  fill()
  sinceRank = sinceRank + ms
  if settings.rankMs > 0 and sinceRank >= settings.rankMs then
    sinceRank = 0
    request("RankListRequest", { count = settings.rankCount }, "rank", false)
  end
end

return Bot
