-- The fight simulation's client: the host calls these globals, one SimulationClientUpdate per
-- step on its worker thread, until SimulationClientIsExited says "1". One step plays one round.
-- The start parameter is JSON: "seed", "report" (where the result is posted), and for long runs
-- "rounds" (that many rounds, wave after wave), "pace" (milliseconds between rounds, default
-- 10) and "log": false (no line per round).

local client = { done = false }

function errorHandle(e)
  return debug.traceback(tostring(e), 2)
end

local function number(param, key)
  local v = param:match('"' .. key .. '"%s*:%s*(%-?%d+)')
  return v and math.tointeger(tonumber(v))
end

local function text(param, key)
  return param:match('"' .. key .. '"%s*:%s*"([^"]*)"')
end

function SetSimulationClientParam(param)
  client.seed = number(param, "seed") or 1
  client.rounds = number(param, "rounds")
  client.pace = number(param, "pace") or 10
  client.verbose = not param:find('"log"%s*:%s*false')
  client.report = text(param, "report")
  client.battle = Battle.New(client.seed)
  GoLog(string.format("fight: seed %d, %s", client.seed, client.rounds and (client.rounds .. " rounds") or "one battle"))
end

local function finish()
  local body = client.battle:Report()
  GoLog("fight: result " .. body)
  if client.report then
    local err, answer = HttpSend(client.report, body, { Method = "POST", ContentType = "application/json; charset=utf-8" })
    if err ~= "" then
      GoWarn("fight: the report was not taken: " .. err)
    else
      GoLog("fight: report sent, the server says " .. answer)
    end
  end
  client.done = true
end

function SimulationClientUpdate()
  local battle = client.battle
  local events = battle:Round()
  if client.verbose then GoLog(battle:Describe(events)) end
  local enough = client.rounds == nil or battle.round >= client.rounds
  if battle.over and not enough then
    battle:NextWave()
  elseif battle.over or (client.rounds and enough) then
    finish()
    return
  end
  if client.pace > 0 then Sleep(client.pace) end
end

function SimulationClientIsExited()
  return client.done and "1" or "0"
end
