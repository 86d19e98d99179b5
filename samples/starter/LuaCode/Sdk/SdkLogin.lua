-- The starter game's publisher-SDK step: waits for the SDK to be ready, logs in quietly and hands
-- the SDK's account to the game-server login. On the desktop the SDK is the simulator, which logs
-- in as one test account that stays the same between runs.
local Config = require "Net/ServerConfig"

local WrenSDK = CS.Wren.WrenSDK

local SdkLogin = {
  LoggedIn = false,
  UserId = nil,
}

local function log(text)
  CSHelper.DLog(text)
end

-- The SDK's user data is a flat JSON object; the two fields the server login needs are read here.
local function field(json, name)
  return json:match('"' .. name .. '"%s*:%s*"([^"]*)"')
end

local function onLogin(code, msg, userData, next)
  if code ~= 0 then
    log(string.format("starter: SDK login failed (%d): %s", code, tostring(msg)))
    return
  end
  local userId, token = field(userData or "", "userId"), field(userData or "", "token")
  if not userId or not token then
    log("starter: SDK login gave no account")
    return
  end
  SdkLogin.LoggedIn = true
  SdkLogin.UserId = userId
  Config.Account, Config.Token = userId, token
  -- The token stays out of the log.
  log("starter: SDK login as " .. userId)
  next()
end

-- Logs in through the SDK, then calls next(); without an SDK it goes on with the configured account.
function SdkLogin.Start(next)
  local ok, err = pcall(function()
    WrenSDK.InitLog(nil)
    WrenSDK.InitCallback(function(code)
      log("starter: SDK ready, code " .. tostring(code))
      WrenSDK.QuickLogin(function(c, m, d) onLogin(c, m, d, next) end)
    end, nil, nil, nil, nil, nil)
  end)
  if not ok then
    log("starter: no SDK (" .. tostring(err) .. "), using the configured account")
    next()
  end
end

return SdkLogin
