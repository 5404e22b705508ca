local record = require("Record")

Game = {}

function Game.OnInitOK()
  record("Game.OnInitOK")
end

function Game.KeyEscape()
  record("Game.KeyEscape")
end

-- phase: 1 press, 2 release; position: the touch's screen position
function Game.ScreenClick(phase, position)
  record("Game.ScreenClick", phase, position.x, position.y)
end

function Game.CheckNotchCallback(json)
  record("Game.CheckNotchCallback", json)
end
