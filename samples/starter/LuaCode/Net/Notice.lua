-- At start the starter game fetches its notice from the web server and logs it, and fetches one
-- bundle in the background, checked against the CRC-32 of the server's file list, into the data
-- directory.
local Config = require "Net/WebConfig"

local HttpRequest = CS.Http.HttpRequest
local HttpRequestMgr = CS.Http.HttpRequestMgr

local Notice = {
  Text = nil,
  -- The data-directory path of the downloaded bundle, once it has landed.
  Downloaded = nil,
}

local listeners = {}

-- Calls `fn(text)` with the notice: now if it is there, else when it comes.
function Notice.OnText(fn)
  if Notice.Text ~= nil then
    fn(Notice.Text)
  else
    listeners[#listeners + 1] = fn
  end
end

local function baseUrl()
  local given = CS.Http.HttpServerSetting.BaseUrl
  if given ~= nil and given ~= "" then
    return given
  end
  return Config.BaseUrl
end

-- The first bundle of a list of "name size crc" lines.
local function firstBundle(list)
  for name, size, crc in list:gmatch("(%S+) (%d+) (%-?%d+)") do
    if name:sub(-3) == ".ab" then
      return name, math.tointeger(tonumber(size)), math.tointeger(tonumber(crc))
    end
  end
end

local function download(base, list)
  local name, size, crc = firstBundle(list)
  if not name then
    CSHelper.DLog("starter: the web server offers no bundle")
    return
  end
  local fileName = name:match("[^/]+$")
  local dest = CS.Scripting.FileDataUtil.DataRoot .. "/" .. Config.DownloadFolder .. "/" .. fileName
  HttpRequest.BGDownloadFile(base .. "files/" .. name, dest, crc, 0, nil, function(err)
    if err then
      CSHelper.DError("starter: download of {0} failed: {1}", name, err)
      return
    end
    Notice.Downloaded = dest
    CSHelper.DLog("starter: downloaded {0} ({1} bytes, crc {2}) to {3}", name, size, crc, dest)
  end)
end

function Notice.Start()
  local base = baseUrl()
  HttpRequest.GetText(base .. "notice", nil, function(err, text)
    if err then
      CS.Log.D.Warning("starter: notice failed: {0}", err)
      return
    end
    Notice.Text = text
    -- One log line, however the server laid the JSON out.
    local oneLine = text:gsub("%s*\n%s*", " "):gsub("^%s+", ""):gsub("%s+$", "")
    CSHelper.DLog("starter: notice {0}", oneLine)
    local waiting = listeners
    listeners = {}
    for _, fn in ipairs(waiting) do fn(text) end
  end)

  HttpRequestMgr.Init()
  HttpRequest.GetText(base .. "files.txt", nil, function(err, list)
    if err then
      CS.Log.D.Warning("starter: file list failed: {0}", err)
      return
    end
    download(base, list)
  end)
end

return Notice
