-- get.lua with a pause in milliseconds after each request of a connection, which holds the rate to
-- about connections * 1000 / pause requests a second; wrk does not count the pause in the latency.
--   wrk ... -s paced-get.lua URL -- /Lianqi/Qq/ PAUSE_MS
local path, pause = "/Lianqi/Qq/", 0
function init(args)
  path = args[1] or path
  pause = tonumber(args[2] or "0")
end
function request()
  return wrk.format("GET", path)
end
function delay()
  return pause
end
