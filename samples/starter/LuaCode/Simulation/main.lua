-- The practice battle: two teams of five fight in rounds until one side is down. Everything is
-- decided by a seeded generator of our own and by orders with no ties, so one seed gives the
-- same battle, round for round, in any Lua state. It runs in the fight simulation's state (no
-- CS, no require), and the client script drives it; the result is a table and a JSON text.

Battle = {}
Battle.__index = Battle

-- Park-Miller minimal standard generator: exact in Lua's 64-bit integers.
local Modulus = 2147483647

local function generator(seed)
  local state = seed % Modulus
  if state == 0 then state = 1 end
  -- A whole number from 1 to n.
  return function(n)
    state = state * 16807 % Modulus
    return state % n + 1
  end
end

local Names = {
  A = { "Ash", "Bryn", "Cato", "Dara", "Eli" },
  B = { "Fen", "Gil", "Hale", "Ivo", "Jun" },
}

local Roles = {
  { role = "guard", hp = 220, atk = 14, def = 9, spd = 3, shield = true },
  { role = "blade", hp = 150, atk = 22, def = 5, spd = 6 },
  { role = "archer", hp = 120, atk = 19, def = 3, spd = 8 },
  { role = "mage", hp = 110, atk = 25, def = 2, spd = 5 },
  { role = "healer", hp = 130, atk = 9, def = 4, spd = 7, heal = 18 },
}

local TeamNames = { "A", "B" }
local Foe = { A = "B", B = "A" }
local MaxRoundsPerWave = 500

local function unit(team, i, roll)
  local r = Roles[i]
  local hp = r.hp + roll(20)
  return {
    id = team .. i, team = team, name = Names[team][i], role = r.role,
    maxHp = hp, hp = hp, atk = r.atk + roll(4), def = r.def, spd = r.spd + roll(3),
    heal = r.heal, shield = r.shield, buffs = {},
    dealt = 0, taken = 0, healed = 0, kills = 0,
  }
end

local function alive(team)
  local list = {}
  for _, u in ipairs(team) do
    if u.hp > 0 then list[#list + 1] = u end
  end
  return list
end

local function bySpeed(x, y)
  if x.spd ~= y.spd then return x.spd > y.spd end
  return x.id < y.id
end

local function byHealth(x, y)
  if x.hp ~= y.hp then return x.hp < y.hp end
  return x.id < y.id
end

local function byShare(x, y)
  local a, b = x.hp * y.maxHp, y.hp * x.maxHp
  if a ~= b then return a < b end
  return x.id < y.id
end

-- A 32-bit rolling checksum of everything that happened, to compare runs by.
local function mix(h, v)
  return (h * 31 + v) % 4294967296
end

function Battle.New(seed)
  local b = setmetatable({
    seed = seed, roll = generator(seed), round = 0, waveRound = 0, wave = 0,
    wins = { A = 0, B = 0, draw = 0 }, hash = 0, crits = 0, actions = 0,
  }, Battle)
  b:NextWave()
  return b
end

function Battle:NextWave()
  self.wave = self.wave + 1
  self.waveRound = 0
  self.teams = {}
  for _, t in ipairs(TeamNames) do
    local team = {}
    for i = 1, #Roles do team[i] = unit(t, i, self.roll) end
    self.teams[t] = team
  end
  self.over = false
  self.winner = nil
end

local function act(self, u, events)
  local friends = alive(self.teams[u.team])
  local foes = alive(self.teams[Foe[u.team]])
  if #foes == 0 then return end
  local roll = self.roll

  if u.heal then
    table.sort(friends, byShare)
    local weakest = friends[1]
    if weakest.hp * 5 < weakest.maxHp * 3 then
      local amount = math.min(weakest.maxHp - weakest.hp, u.heal + roll(6))
      weakest.hp = weakest.hp + amount
      u.healed = u.healed + amount
      events[#events + 1] = { kind = "heal", from = u.id, to = weakest.id, amount = amount, left = weakest.hp }
      return
    end
  end

  if u.shield and self.waveRound % 3 == 0 then
    table.sort(friends, byShare)
    friends[1].buffs.shield = (friends[1].buffs.shield or 0) + 1
    events[#events + 1] = { kind = "shield", from = u.id, to = friends[1].id, amount = 0, left = friends[1].hp }
    return
  end

  local target
  if roll(4) == 1 then
    table.sort(foes, bySpeed)
    target = foes[roll(#foes)]
  else
    table.sort(foes, byHealth)
    target = foes[1]
  end
  local amount = math.max(1, u.atk + roll(6) - target.def)
  local kind = "hit"
  if roll(10) == 1 then
    amount = amount * 2
    kind = "crit"
    self.crits = self.crits + 1
  end
  if (target.buffs.shield or 0) > 0 then
    target.buffs.shield = target.buffs.shield - 1
    amount = amount // 2
    kind = kind .. "+shield"
  end
  amount = math.min(amount, target.hp)
  target.hp = target.hp - amount
  target.taken = target.taken + amount
  u.dealt = u.dealt + amount
  if target.hp == 0 then u.kills = u.kills + 1 end
  events[#events + 1] = { kind = kind, from = u.id, to = target.id, amount = amount, left = target.hp }
end

-- One round: every unit still up acts once, the fastest first. Returns the round's events.
function Battle:Round()
  self.round = self.round + 1
  self.waveRound = self.waveRound + 1
  local order = {}
  for _, t in ipairs(TeamNames) do
    for _, u in ipairs(alive(self.teams[t])) do order[#order + 1] = u end
  end
  table.sort(order, bySpeed)

  local events = {}
  for _, u in ipairs(order) do
    if u.hp > 0 then act(self, u, events) end
  end
  for _, e in ipairs(events) do
    self.hash = mix(mix(mix(self.hash, #e.kind), e.amount), e.left)
  end
  self.actions = self.actions + #events

  local upA, upB = #alive(self.teams.A), #alive(self.teams.B)
  if upA == 0 or upB == 0 or self.waveRound >= MaxRoundsPerWave then
    self.over = true
    self.winner = (upA > 0 and upB == 0) and "A" or ((upB > 0 and upA == 0) and "B" or "draw")
    self.wins[self.winner] = self.wins[self.winner] + 1
  end
  return events
end

local function side(team)
  local up, hp = 0, 0
  for _, u in ipairs(team) do
    if u.hp > 0 then up, hp = up + 1, hp + u.hp end
  end
  return up, hp
end

-- One line for a round: who is still up, and what happened.
function Battle:Describe(events)
  local crits, downs = 0, {}
  for _, e in ipairs(events) do
    if e.kind:sub(1, 4) == "crit" then crits = crits + 1 end
    if e.left == 0 and e.kind ~= "heal" then downs[#downs + 1] = e.to end
  end
  local upA, hpA = side(self.teams.A)
  local upB, hpB = side(self.teams.B)
  local text = string.format("fight: round %d: A %d up (%d hp), B %d up (%d hp); %d actions, %d crits",
    self.round, upA, hpA, upB, hpB, #events, crits)
  if #downs > 0 then text = text .. "; down " .. table.concat(downs, " ") end
  if self.over then text = text .. "; wave " .. self.wave .. " to " .. self.winner end
  return text
end

-- The result as JSON with a fixed key order, so equal battles give equal texts.
function Battle:Report()
  local units = {}
  for _, t in ipairs(TeamNames) do
    for _, u in ipairs(self.teams[t]) do
      units[#units + 1] = string.format('{"id":"%s","name":"%s","role":"%s","hp":%d,"dealt":%d,"taken":%d,"healed":%d,"kills":%d}',
        u.id, u.name, u.role, u.hp, u.dealt, u.taken, u.healed, u.kills)
    end
  end
  return string.format('{"seed":%d,"waves":%d,"rounds":%d,"winner":"%s","wins":{"A":%d,"B":%d,"draw":%d},"actions":%d,"crits":%d,"hash":%d,"units":[%s]}',
    self.seed, self.wave, self.round, self.winner or "none", self.wins.A, self.wins.B, self.wins.draw,
    self.actions, self.crits, self.hash, table.concat(units, ","))
end
