local record = require("Record")

GameLoad = {}

function GameLoad.Start(text)
  record("GameLoad.Start", text)
end
