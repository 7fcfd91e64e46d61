-- post.lua with a pause in milliseconds after each request of a connection, which holds the rate to
-- about connections * 1000 / pause requests a second; wrk does not count the pause in the latency.
--   wrk ... -s paced.lua URL -- BODYFILE /Lianqi/Qq/ SHARE PAUSE_MS      (run from the repository root)
dofile("bench/server/post.lua")
function delay()
  return pause
end
