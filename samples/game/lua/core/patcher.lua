-- The host calls patcher.startup() once the game's bundles are cached: from here on the game is in charge.
patcher = {}

function patcher.startup()
  print("sample game: started")
  game.show("Menu")
  morvik.GameManager.Ins:HidePatcherPanel()
end
