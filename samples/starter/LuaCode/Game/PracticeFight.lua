-- After login the starter game plays a practice battle in the background: the battle scripts
-- (Simulation/, SimulationClient/) run in a state of their own on a worker thread, log their
-- rounds and post the result to the web server's "fight/report".
local Config = require "Net/WebConfig"

local PracticeFight = { Seed = 7 }

function PracticeFight.Start()
  local given = CS.Http.HttpServerSetting.BaseUrl
  local base = (given ~= nil and given ~= "") and given or Config.BaseUrl
  local param = string.format('{"requireInBack": true, "seed": %d, "report": "%sfight/report"}', PracticeFight.Seed, base)
  CSHelper.DLog("starter: practice battle {0}", param)
  CS.FightSimulation.FightSimulationMgr.Start(param)
end

return PracticeFight
