-- wrk -s around.lua: the entries around a player drawn at random among the first N (BOARD_PLAYERS, default 1000000),
-- 5 on each side, with the player's rank.
local n = tonumber(os.getenv("BOARD_PLAYERS") or "1000000")
local seeded = false
request = function()
  if not seeded then math.randomseed(os.time() + tonumber(tostring({}):sub(8), 16)); seeded = true end
  return wrk.format("GET", "/v1/boards/endless/around/" .. math.random(1, n) .. "?count=5")
end
