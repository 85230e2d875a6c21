-- wrk -s top.lua: the top 50 of the all-time endless board.
request = function()
  return wrk.format("GET", "/v1/boards/endless/top?limit=50")
end
