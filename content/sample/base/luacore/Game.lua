-- The game's entry table; the host calls Game.OnInitOK once the content is current.

Game = {}

function Game.OnInitOK()
  print("Game.OnInitOK: content is current, the game starts")
end
