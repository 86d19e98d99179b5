-- The sample's 3D world. World.Open() loads "Scenes/World.scene" in place of the start screen;
-- from then on each click casts a ray from the main camera through the pointer and reports
-- where it met the ground (the "BattleGround" layer; Game/BattleGround.lua casts and plays a
-- burst there). Root.lua calls World.Frame every frame.
-- The world has effects too: a looping breeze, a fountain, a squire drawn by a skeletal graphic
-- on the UI over a spot on the ground, and at each hit a spark, a chime (whose start and end are
-- logged) and a cheer from the squire.
-- Its "设置 Settings" button opens a settings window over a blurred snapshot of the world.
-- The lobby's "Battle" button opens it.

local BattleGround = require "Game/BattleGround"

local ABUtil = CS.AB.ABUtil
local ABMgr = CS.AB.ABMgr
local Input = CS.Moonhost.Engine.World.Input
local Camera = CS.Moonhost.Engine.Rendering.Camera
local SceneObject = CS.Moonhost.Engine.Objects.SceneObject
local Vector2 = CS.System.Numerics.Vector2

local World = {
  ScenePath = "Scenes/World.scene",
  BundleName = "scenes.ab",
  UIRoot = "WorldUI",
  IsOpen = false,
  LastHit = nil,
  Effects = nil,
}

local function log(text)
  CSHelper.DLog(text)
end

-- Loads the world's bundle and opens its scene; `done(opened)` is called when it is there (or not).
function World.Open(done)
  ABUtil.LoadBundle(ABMgr.GetBundlePath(World.BundleName), function(path, bundle)
    if bundle == nil then
      CSHelper.DError("starter: the world's bundle {0} did not load", path)
      if done then done(false) end
      return
    end
    ABUtil.LoadScene(World.ScenePath, false, function(_, scene)
      World.IsOpen = scene ~= nil
      if World.IsOpen then World.HookSettings() end
      log(World.IsOpen and "starter: world opened" or "starter: the world scene did not open")
      if World.IsOpen then World.StartEffects() end
      if done then done(World.IsOpen) end
    end)
  end)
end

-- A child of the world's UI by path; Transform.Find sees inactive ones too (the closed window).
local function ui(path)
  local root = SceneObject.Find(World.UIRoot)
  local child = root and root.Transform:Find(path)
  return child and child.SceneObject
end

local function onClick(path, action)
  local button = ui(path)
  if button == nil then return end
  local clicked = button:GetComponent("Button").onClick
  clicked:RemoveAllListeners()
  clicked:AddListener(action)
end

-- The squire stands on a screen overlay of its own, drawn after every camera: it steps aside
-- while the settings window is open, or it would stand in front of the window.
local function showOverlay(shown)
  local overlay = World.Effects and World.Effects.overlay
  if overlay ~= nil then overlay:SetActive(shown) end
end

-- The settings window: each opening blurs the world as it is then.
function World.OpenSettings()
  local popup = ui("SettingsPopup")
  if popup == nil then return end
  showOverlay(false)
  popup:SetActive(true)
  popup.Transform:Find("Background").SceneObject:GetComponent("BlurBackgroundImg"):SetBlurImg()
  log("starter: settings opened")
end

function World.CloseSettings()
  local popup = ui("SettingsPopup")
  if popup ~= nil then popup:SetActive(false) end
  showOverlay(true)
end

function World.HookSettings()
  onClick("SettingsButton", World.OpenSettings)
  onClick("SettingsPopup/Panel/Close", World.CloseSettings)
end

-- Finds the scene's effects and starts what plays from the start.
function World.StartEffects()
  local function find(name, component)
    local go = SceneObject.Find(name)
    return go and go:GetComponent(component)
  end
  local fx = {
    ambience = find("Ambience", "AudioSource"),
    spark = find("Spark", "ParticleSystem"),
    chime = find("Spark", "AudioSource"),
    squire = find("EffectsUI/Squire", "SkeletalGraphic"),
    spot = SceneObject.Find("SquireSpot"),
    -- Kept here: a search does not see the overlay while the settings window has it hidden.
    overlay = SceneObject.Find("EffectsUI"),
    chiming = nil,
  }
  World.Effects = fx
  if fx.ambience and fx.ambience.clip then
    log(string.format("starter: sound %s started, %.2f s, looping", fx.ambience.clip.name, fx.ambience.clip.length))
  end
  if fx.squire then
    fx.squire.OnComplete:AddListener(function(name)
      if name == "cheer" then log("starter: the squire cheered") end
    end)
  end
end

-- A spark and a chime at the point, and a cheer from the squire. The chime's time runs from
-- the end of this frame on, so this frame's time counts towards it.
function World.Celebrate(point, elapsedMs)
  local fx = World.Effects
  if fx == nil then return end
  if fx.spark then
    fx.spark.transform.position = point
    fx.spark:Play()
  end
  if fx.chime and fx.chime.clip then
    fx.chime:Play()
    fx.chiming = elapsedMs or 0
    log(string.format("starter: sound %s started at (%.2f, %.2f, %.2f)", fx.chime.clip.name, point.x, point.y, point.z))
  end
  if fx.squire then
    fx.squire:SetAnimation(0, "cheer", false)
    fx.squire:AddAnimation(0, "idle", true, 0)
  end
end

-- Keeps the squire over its spot and notes when the chime has ended.
local function followEffects(elapsedMs)
  local fx = World.Effects
  if fx == nil then return end
  if fx.squire and fx.spot and Camera.main then
    local s = Camera.main:WorldToScreenPoint(fx.spot.transform.position)
    fx.squire.transform.anchoredPosition = Vector2(s.x, s.y)
  end
  if fx.chiming ~= nil then
    if fx.chime.isPlaying then
      fx.chiming = fx.chiming + (elapsedMs or 0)
    else
      log(string.format("starter: sound %s ended after %.2f s", fx.chime.clip.name, fx.chiming / 1000))
      fx.chiming = nil
    end
  end
end

function World.Frame(elapsedMs)
  if not World.IsOpen then return end
  followEffects(elapsedMs)
  if not Input.GetMouseButtonDown(0) then return end
  local p = BattleGround.Strike(Input.mousePosition)
  if p == nil then return end
  World.LastHit = p
  World.Celebrate(p, elapsedMs)
end

return World
