-- The sample's 3D world. World.Open() loads "Scenes/World.scene" in place of the start screen;
-- from then on each click casts a ray from the main camera through the pointer and reports
-- where it met the ground (the "BattleGround" layer). Root.lua calls World.Frame every frame.
-- Its "设置 Settings" button opens a settings window over a blurred snapshot of the world.

local ABUtil = CS.AB.ABUtil
local ABMgr = CS.AB.ABMgr
local Input = CS.Moonhost.Engine.World.Input
local LayerMask = CS.Moonhost.Engine.World.LayerMask
local Camera = CS.Moonhost.Engine.Rendering.Camera
local Physics = CS.Moonhost.Engine.Physics.PhysicsWorld
local SceneObject = CS.Moonhost.Engine.Objects.SceneObject

local World = {
  ScenePath = "Scenes/World.scene",
  BundleName = "scenes.ab",
  GroundLayer = "BattleGround",
  UIRoot = "WorldUI",
  RayLength = 1000,
  IsOpen = false,
  LastHit = nil,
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

-- The settings window: each opening blurs the world as it is then.
function World.OpenSettings()
  local popup = ui("SettingsPopup")
  if popup == nil then return end
  popup:SetActive(true)
  popup.Transform:Find("Background").SceneObject:GetComponent("BlurBackgroundImg"):SetBlurImg()
  log("starter: settings opened")
end

function World.CloseSettings()
  local popup = ui("SettingsPopup")
  if popup ~= nil then popup:SetActive(false) end
end

function World.HookSettings()
  onClick("SettingsButton", World.OpenSettings)
  onClick("SettingsPopup/Panel/Close", World.CloseSettings)
end

-- The point on the ground under the screen position, or nil.
function World.GroundAt(screenPosition)
  local camera = Camera.main
  if camera == nil then return nil end
  local ray = camera:ScreenPointToRay(screenPosition)
  local ok, hit = Physics.current:Raycast(ray, World.RayLength, LayerMask.GetMask(World.GroundLayer))
  if not ok then return nil end
  return hit.point
end

function World.Frame()
  if not World.IsOpen or not Input.GetMouseButtonDown(0) then return end
  local p = World.GroundAt(Input.mousePosition)
  if p == nil then return end
  World.LastHit = p
  log(string.format("starter: ground hit at (%.2f, %.2f, %.2f)", p.x, p.y, p.z))
end

return World
