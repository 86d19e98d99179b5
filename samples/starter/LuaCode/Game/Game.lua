-- The starter game's state. Modules return their table; the root script keeps it.

local Game = {
  Version = "0.1",
  Frames = 0,
  Paused = false,
}

function Game.Start()
  Game.Frames = 0
end

function Game.Frame(elapsedMs)
  Game.Frames = Game.Frames + 1
end

return Game
