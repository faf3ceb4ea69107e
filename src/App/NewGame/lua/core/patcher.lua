-- Runs third. The host calls patcher.startup() once the bundles game.cache_bundles() names are loaded:
-- from then on the game is in charge.
patcher = {}

function patcher.startup()
  morvik.GameManager.Ins:HidePatcherPanel()
  game.start()
end
