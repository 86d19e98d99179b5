-- The starter game's connection: loads the schemas, connects to the game server, logs in and
-- keeps the connection alive with a heartbeat. Main starts it; Update drives the heartbeat.
local Config = require "Net/ServerConfig"
local LogUpload = require "Net/LogUpload"
local RankCache = require "Game/RankCache"
local Lobby = require "Game/Lobby"

local NetMgr = CS.FW.NetMgr
local ProtoMgr = CS.Proto.ProtoMgr

local Login = {
  LoggedIn = false,
  Profile = nil,
  HeartbeatMs = 5000,
}

local conn
local nextIndex = 0
local sinceBeat = 0
local handlers = {}

local function log(text)
  CSHelper.DLog(text)
end

-- One text for a decoded message, keys in order, so the same message always reads the same.
local function dump(v)
  local t = type(v)
  if t == "string" then
    return string.format("%q", v)
  elseif math.type(v) == "float" then
    return string.format("%.17g", v)
  elseif t ~= "table" then
    return tostring(v)
  end
  if #v > 0 then
    local parts = {}
    for i = 1, #v do parts[i] = dump(v[i]) end
    return "[" .. table.concat(parts, ", ") .. "]"
  end
  local keys = {}
  for k in pairs(v) do keys[#keys + 1] = k end
  table.sort(keys)
  local parts = {}
  for i, k in ipairs(keys) do parts[i] = k .. "=" .. dump(v[k]) end
  return "{" .. table.concat(parts, ", ") .. "}"
end
Login.Dump = dump

-- Sends one message by name and returns the index it went out with.
function Login.Send(name, msg)
  nextIndex = nextIndex + 1
  conn:SendToServer(ProtoMgr.Encode(name, nextIndex, msg))
  return nextIndex
end

-- Replies by message name; a game module may add its own.
Login.Handlers = handlers

function handlers.LoginReply(reply)
  if reply.code ~= 0 then
    log("starter: login refused: " .. reply.message)
    return
  end
  Login.LoggedIn = true
  Login.Profile = reply.profile
  log("starter: logged in as " .. reply.profile.name .. ", profile " .. dump(reply.profile))
  LogUpload.AfterLogin(reply.profile)
  RankCache.Request(Login.Send)
  Lobby.Open(reply.profile.gold)
  require("Game/PracticeFight").Start()
end

function handlers.ServerNotice(notice)
  log("starter: server notice: " .. notice.text)
end

function handlers.HeartbeatReply(reply)
  Login.LastServerTime = reply.server_time
end

function handlers.RankListReply(reply)
  -- The lobby logs the count with the row views it took.
  Lobby.ShowRanks(reply.entries)
  RankCache.Store(reply.entries)
end

function handlers.ErrorReply(err)
  log(string.format("starter: server error %d for message id %d: %s", err.code, err.msg_id, err.text))
end

local function onMessage(msg)
  local name, index, body = CSHelper.Decode(msg)
  local handler = handlers[name]
  if handler then
    handler(body, index)
  else
    log("starter: no handler for message " .. (name ~= "" and name or ("id " .. tostring(msg.MsgID))))
  end
end

local function onConnectResult(ok)
  if not ok then
    log("starter: could not connect to the game server")
    return
  end
  log("starter: connected, logging in as " .. Config.Account)
  Login.Send("LoginRequest", { account = Config.Account, token = Config.Token, client_version = Config.ClientVersion or "" })
end

local function onDisconnected(code)
  Login.LoggedIn = false
  log("starter: disconnected from the game server (" .. tostring(code) .. ")")
end

function Login.Start()
  RankCache.Open()
  NetMgr.Init("Protobuf", { "login.proto", "game.proto" })

  -- A server the player was started against wins over the game's own setting.
  local given = CS.FW.GameServerSetting
  local host, port, key = Config.Host, Config.Port, Config.PubKey
  if given.Host ~= "" then host, port = given.Host, given.Port end
  if given.PubKey ~= "" then key = given.PubKey end

  conn = NetMgr.CreateConnector("game")
  if given.Transport ~= "" and not conn:SetTransport(given.Transport) then
    log("starter: unknown transport " .. given.Transport .. ", staying on tcp")
  end
  conn:RegisterConnectResult(onConnectResult)
  conn:RegisterDisconnected(onDisconnected)
  conn:RegisterMsgListener(onMessage)
  log(string.format("starter: connecting to %s:%d over %s", host, port, given.Transport ~= "" and given.Transport or "tcp"))
  if not conn:ConnectToServer(host, port, Config.Timeout, key) then
    log("starter: the connect did not start")
  end
end

function Login.Frame(elapsedMs)
  if not Login.LoggedIn then return end
  sinceBeat = sinceBeat + elapsedMs
  if sinceBeat >= Login.HeartbeatMs then
    sinceBeat = 0
    Login.Send("Heartbeat", { client_time = CS.FW.Common.GetUtcTime() })
  end
end

return Login
