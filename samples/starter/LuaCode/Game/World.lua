-- The sample's 3D world. World.Open() loads "Scenes/World.scene" in place of the start screen;
-- from then on each click casts a ray from the main camera through the pointer and reports
-- where it met the ground (the "BattleGround" layer). Root.lua calls World.Frame every frame.

local ABUtil = CS.AB.ABUtil
local ABMgr = CS.AB.ABMgr
local Input = CS.Moonhost.Engine.World.Input
local LayerMask = CS.Moonhost.Engine.World.LayerMask
local Camera = CS.Moonhost.Engine.Rendering.Camera
local Physics = CS.Moonhost.Engine.Physics.PhysicsWorld

local World = {
  ScenePath = "Scenes/World.scene",
  BundleName = "scenes.ab",
  GroundLayer = "BattleGround",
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
      log(World.IsOpen and "starter: world opened" or "starter: the world scene did not open")
      if done then done(World.IsOpen) end
    end)
  end)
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
