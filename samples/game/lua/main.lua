-- Entry script: the host runs it first and asks it for the game's script bundles.
function lua_bundles()
  return "lua/lua_core", "lua/lua_game"
end
