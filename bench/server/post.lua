-- Uploads of the snapshot in the file named on the command line, to that rank; with a share of
-- uploads below 1, the rest of the requests are downloads of the same rank (a mixed load).
--   wrk ... -s post.lua URL -- BODYFILE /Lianqi/Qq/ [SHARE] [PAUSE_MS]
-- PAUSE_MS is read by paced.lua, which holds the rate down.
local body, path, share = "", "/Lianqi/Qq/", 1.0
pause = 0
local n = 0
function init(args)
  local f = assert(io.open(args[1], "rb"))
  body = f:read("*a")
  f:close()
  path = args[2] or path
  share = tonumber(args[3] or "1")
  pause = tonumber(args[4] or "0")
end
function request()
  n = n + 1
  -- a fixed pattern rather than a random one, so runs are comparable
  if share >= 1 or (n % math.floor(1 / share + 0.5)) == 0 then
    return wrk.format("POST", path, { ["Content-Type"] = "application/json; charset=utf-8" }, body)
  end
  return wrk.format("GET", path)
end
local bad = 0
function response(status, headers, body)
  if status >= 300 then bad = bad + 1 end
end
function done(summary, latency, requests)
  -- every thread has its own count; the statuses show in wrk's "Non-2xx" line too
end
