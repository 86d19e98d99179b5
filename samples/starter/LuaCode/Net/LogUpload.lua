-- The starter game's log uploads. Errors (with the context trail of the notes below) go to the log
-- server, which is the dev server's web side unless the game was pointed elsewhere; after login
-- the game posts the log of its practice battle, and, when LogUploadSettings.json beside this file
-- sets "ReportTestError" to true, one test error so that the whole error path shows up in the dev
-- server's log. It is off in the shipped settings: a labelled error on every run reads as a fault.
local WebConfig = require "Net/WebConfig"

local DOutputer = CS.Log.DOutputer
local LogContext = CS.Log.LogContext

local SettingsPath = "LuaCode/Net/LogUploadSettings.json"

-- The settings file is one flat JSON object; a key it lacks keeps its default.
local function setting(text, name, default)
  local value = text:match('"' .. name .. '"%s*:%s*(%a+)')
  if value == "true" then
    return true
  elseif value == "false" then
    return false
  end
  return default
end

local settings = CS.AB.ABUtil.LoadText(SettingsPath)

local LogUpload = {
  -- Sends one error report after login, to see uploads arrive.
  ReportTestError = setting(settings, "ReportTestError", false),
}

-- The upload paths follow the base address after a "/".
local function logServer()
  local base = CS.Http.HttpServerSetting.BaseUrl
  if base == nil or base == "" then
    base = WebConfig.BaseUrl
  end
  return (base:gsub("/+$", ""))
end

function LogUpload.Start()
  DOutputer.SetHttpServer(logServer())
  LogContext.Log("start")
end

function LogUpload.AfterLogin(profile)
  local player = tostring(profile.player_id)
  DOutputer.SetPlayerID(player)
  LogContext.Log("login " .. profile.name)
  DOutputer.BattleLog("practice-" .. player, string.format(
    "practice battle\n%s (level %d) vs training dummy\nround 1: 120 damage\nround 2: 95 damage\nresult: won", profile.name, profile.level))
  if LogUpload.ReportTestError then
    CSHelper.DError("starter: test error report after login of {0}", profile.name)
  end
end

-- Writes out the rest of the session's log and ends uploads.
function LogUpload.Quit()
  DOutputer.Quit()
end

return LogUpload
