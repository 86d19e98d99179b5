-- The lobby's gold counter: counts up from 0 to the player's gold with GoUtil's number tween,
-- and logs once the text has reached it, with the number of distinct values it went through
-- on the way (a counter that jumped straight to the end shows 1). Root.lua calls Frame.
local GoUtil = CS.Script.Util.GoUtil

local LobbyGold = {
  Duration = 1.5,
  -- Shown when the server's profile has no gold, so a new player still sees the counter run.
  StartingGold = 1000,
  Target = nil,
}

local text, last, steps

-- Starts the count on `goldText` (a Text) up to `gold`, or the starting value when it is none.
function LobbyGold.Start(goldText, gold)
  local target = math.tointeger(gold)
  if target == nil or target <= 0 then target = LobbyGold.StartingGold end
  LobbyGold.Target = target
  text, last, steps = goldText, nil, 0
  GoUtil.ShowNumChangeAnim(goldText, 0, target, LobbyGold.Duration)
  CSHelper.DLog("starter: gold counting from 0 to {0}", tostring(target))
end

-- The lobby is going (the battle scene replaces it): nothing left to watch.
function LobbyGold.Stop()
  text = nil
end

function LobbyGold.Frame()
  if text == nil then return end
  if text.isDestroyed then
    text = nil
    return
  end
  local shown = text.text
  if shown == last then return end
  last, steps = shown, steps + 1
  if shown == tostring(LobbyGold.Target) then
    text = nil
    CSHelper.DLog("starter: gold counted up to {0} through {1} values", shown, steps)
  end
end

return LobbyGold
