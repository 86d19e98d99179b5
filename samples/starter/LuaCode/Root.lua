-- Root script of the starter game: the host runs it once at boot (and again after a restart),
-- then calls the global Main. The entry points below are the ones the host drives each frame.

local Game = require "Game/Game"
local Language = require "Game/Language"
local Orientation = require "Game/Orientation"
local Login = require "Net/Login"
local SdkLogin = require "Sdk/SdkLogin"
local Notice = require "Net/Notice"
local LogUpload = require "Net/LogUpload"
local RankCache = require "Game/RankCache"
local World = require "Game/World"
local LobbyGold = require "Game/LobbyGold"

function Main()
  -- Every text the game shows comes from the language table, so it is loaded first.
  Language.Start(Game.Version)
  Orientation.Start()
  -- The boot ran at the high rate while it loaded; from here the game idles at the low rate and
  -- touches raise it. Reset rather than Low: a restart's boot asks for the high rate once more.
  CS.Core.FrameRateMgr.Reset()
  LogUpload.Start()
  Game.Start()
  CSHelper.DLog("starter: Main entered, version {0}", Game.Version)
  -- Text the host read out of a bundle for the scripts: a run can check the whole way from the
  -- content build through the host calls to the script end to end by this line.
  local proto = CS.AB.ABUtil.LoadText("Protobuf/game.proto")
  CSHelper.DLog("starter: game.proto from the bundles, {0} bytes: {1}", #proto, proto:match("^[^\n]*"))
  SdkLogin.Start(Login.Start)
  Notice.Start()
end

function Update(elapsedMs)
  Game.Frame(elapsedMs)
  Login.Frame(elapsedMs)
  World.Frame(elapsedMs)
  LobbyGold.Frame()
end

function LateUpdate(elapsedMs)
end

function FixedUpdate(stepMs)
end

function ApplicationQuit()
  CSHelper.DLog("starter: quitting after {0} frames", Game.Frames)
  LogUpload.Quit()
  RankCache.Close()
end

function ApplicationPause(paused)
  Game.Paused = paused
end
