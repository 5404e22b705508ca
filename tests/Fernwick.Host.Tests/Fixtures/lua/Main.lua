-- Entry script: run by the script host's InitStart, which then calls the global Main.
local record = require("Record")

function Main()
  record("Main")
end

-- Pause/resume and quit reach the scripts as globals once the boot is done.
function OnApplicationPause_Lua(paused)
  record("OnApplicationPause_Lua", paused)
end

function OnApplicationQuit()
  record("OnApplicationQuit")
end

record("Main.lua")
