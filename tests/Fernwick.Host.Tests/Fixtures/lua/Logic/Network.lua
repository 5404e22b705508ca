local record = require("Record")

Network = {}

function Network.Start()
  record("Network.Start")
end

-- key: the message key; payload: the message bytes as a Lua string
function Network.OnSocket(key, payload)
  record("Network.OnSocket", key, payload)
end

function Network.Unload()
  record("Network.Unload")
end
