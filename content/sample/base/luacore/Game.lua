-- The game's entry table; the host calls Game.OnInitOK once the content is current.

Game = {}

local Garden = require("Logic/Garden")

function Game.OnInitOK()
  -- The boot left the loading bar at 0.9: fill it, then let the panel play its closing animation
  -- while the garden comes up underneath. Without a loading screen these calls do nothing.
  local loading = Loading.Instance
  loading:SetOnFinish(function() loading:ClosePanel() end)
  loading:SetTarget(1)
  -- The garden loads its bundles from the next frame on, so nothing here waits for them.
  coroutine.start(function()
    coroutine.step()
    Garden.Show()
  end)
  print("Game.OnInitOK: content is current, the game starts")
end
