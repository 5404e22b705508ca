-- The script side of the host contract notes every call the host makes into it here, in order:
-- HostCalls[i] = { name = "Game.ScreenClick", n = <argument count>, <arguments...> }.
HostCalls = HostCalls or {}

return function(name, ...)
  HostCalls[#HostCalls + 1] = { name = name, n = select("#", ...), ... }
end
