-- The sample's 3D world. World.Open() loads "Scenes/World.scene" in place of the start screen;
-- from then on each click casts a ray from the main camera through the pointer and reports
-- where it met the ground (the "BattleGround" layer) with a burst there (Game/BattleGround.lua).
-- Root.lua calls World.Frame every frame; the lobby's "Battle" button opens it.

local BattleGround = require "Game/BattleGround"

local ABUtil = CS.AB.ABUtil
local ABMgr = CS.AB.ABMgr
local Input = CS.Moonhost.Engine.World.Input

local World = {
  ScenePath = "Scenes/World.scene",
  BundleName = "scenes.ab",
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

function World.Frame()
  if not World.IsOpen or not Input.GetMouseButtonDown(0) then return end
  local p = BattleGround.Strike(Input.mousePosition)
  if p ~= nil then World.LastHit = p end
end

return World
