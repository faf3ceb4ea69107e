-- The game's table: bundles to preload and the network event handler.
game = {}

function game.cache_bundles()
  return "ui/common", "ui/main"
end

function game.onNetMsg(sessionType, status, data)
end
