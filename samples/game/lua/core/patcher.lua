-- The host calls patcher.startup() once the game's bundles are cached.
patcher = {}

function patcher.startup()
  print("sample game: started")
end
