-- The start menu's orientation buttons: one turns the screen to the other shape, the other lets
-- it follow the device. The choice is the adapt manager's, which keeps it for the next start.
local AdaptManager = CS.ScreenAdapt.AdaptManager
local SceneObject = CS.Moonhost.Engine.Objects.SceneObject

local Orientation = {}

local Row = "uiRoot/StartGameUI/btn_row/"

-- The engine's orientation numbers the manager takes.
local Portrait, LandscapeLeft, AutoRotation = 1, 3, 5

function Orientation.Turn()
  AdaptManager.Instance:SetOrientation(AdaptManager.IsLandscape() and Portrait or LandscapeLeft)
end

function Orientation.Follow()
  AdaptManager.Instance:SetOrientation(AutoRotation)
end

local function hook(name, action)
  local button = SceneObject.Find(Row .. name)
  if button then
    -- A restart runs this again on the same start menu; the buttons are this module's alone.
    local onClick = button:GetComponent("Button").onClick
    onClick:RemoveAllListeners()
    onClick:AddListener(action)
  end
end

function Orientation.Start()
  if AdaptManager.Instance == nil then
    CSHelper.DError("starter: no adapt manager in the first scene")
    return
  end
  hook("btn_turn", Orientation.Turn)
  hook("btn_auto", Orientation.Follow)
end

return Orientation
