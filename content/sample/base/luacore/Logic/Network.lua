-- The network module the host's network manager drives.

Network = {}

function Network.Start()
  print("Network.Start: network ready")
end

function Network.OnSocket(key, data)
  print("Network.OnSocket: " .. tostring(key))
end

function Network.Unload()
  print("Network.Unload: network closed")
end
