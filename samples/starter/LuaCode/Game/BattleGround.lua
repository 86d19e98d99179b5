-- Clicks on the world's "BattleGround" layer: GoUtil's cast from the main camera through the
-- pointer finds the point, and the scene's "Burst" object goes there to play its particles and
-- its sound. World.Frame hands each click here.
local GoUtil = CS.Script.Util.GoUtil
local SceneObject = CS.Moonhost.Engine.Objects.SceneObject
local Camera = CS.Moonhost.Engine.Rendering.Camera

local BattleGround = {
  Layer = "BattleGround",
  BurstName = "Burst",
  Bursts = 0,
}

local function log(text)
  CSHelper.DLog(text)
end

-- Plays the burst at the point; the scene may lack it (a world without effects still reports hits).
local function burstAt(p)
  local burst = SceneObject.Find(BattleGround.BurstName)
  if burst == nil then return end
  GoUtil.SetPosition(burst, p.x, p.y, p.z)
  GoUtil.PlayEffect(burst, true)
  local sound = burst:GetComponent("AudioSource")
  if sound ~= nil then sound:Play() end
  BattleGround.Bursts = BattleGround.Bursts + 1
  log(string.format("starter: burst %d at (%.2f, %.2f, %.2f)", BattleGround.Bursts, p.x, p.y, p.z))
end

-- The ground point under the screen position (with its burst played), or nil on a miss.
function BattleGround.Strike(screenPosition)
  local camera = Camera.main
  if camera == nil then return nil end
  local hit = GoUtil.Raycast(screenPosition, camera, BattleGround.Layer)
  if hit.collider == nil then
    log("starter: the click met no ground")
    return nil
  end
  local p = hit.point
  log(string.format("starter: ground hit at (%.2f, %.2f, %.2f)", p.x, p.y, p.z))
  burstAt(p)
  return p
end

return BattleGround
