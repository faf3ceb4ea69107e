-- The host calls patcher.startup() once the game's bundles are cached: from here on the game is in charge.
patcher = {}

function patcher.startup()
  print("sample game: started")
  local gm = morvik.GameManager.Ins
  gm:HidePatcherPanel()
  -- The intro plays over everything; the menu comes when it ends (or at once when it cannot play).
  gm:PlayVideo("video/intro.mp4", function() game.start() end)
end
