-- GET one rank; the path comes from the command line: wrk ... -s get.lua URL -- /Lianqi/Qq/
local path = "/Lianqi/Qq/"
function init(args)
  if args[1] then path = args[1] end
end
function request()
  return wrk.format("GET", path)
end
