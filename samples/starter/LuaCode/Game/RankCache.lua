-- The rank list, kept between sessions in the game's document database: the cache of the last
-- session is read at start, the list is asked for after login and replaces the cache when it
-- comes. Without a database (another player holds this data directory) the game plays on
-- without the cache.
local RankCache = {
  Size = 10000,
}

local db, rank

local function log(text)
  CSHelper.DLog(text)
end

function RankCache.Open()
  if db then return end
  db = CS.Scripting.DocDatabase.Open("db/starter.db")
  rank = db:GetCollection("rank")
  if not rank then return end
  local last = rank:Find({})
  if last then
    log(string.format("starter: rank cache from last session: %d entries", #last))
  else
    log("starter: no rank cache from last session")
  end
end

function RankCache.Request(send)
  send("RankListRequest", { count = RankCache.Size })
end

function RankCache.Store(entries)
  if not rank then return end
  local docs = {}
  for i, e in ipairs(entries) do
    docs[i] = { _id = e.name, rank = e.rank, name = e.name, score = e.score }
  end
  -- The list replaces the cache whole, so players who dropped out of it leave the cache too.
  rank:DeleteAll()
  local stored = rank:Upsert(docs)
  local top = rank:Find({ op = "lte", left = "rank", right = 3 }) or {}
  table.sort(top, function(a, b) return a.rank < b.rank end)
  local parts = {}
  for i, e in ipairs(top) do
    parts[i] = string.format("%d. %s (%d)", e.rank, e.name, e.score)
  end
  log(string.format("starter: cached %d rank entries, top 3: %s", stored, table.concat(parts, ", ")))
end

function RankCache.Close()
  if db then
    db:Dispose()
    db, rank = nil, nil
  end
end

return RankCache
