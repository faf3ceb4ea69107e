-- The first script the host runs. It names the Lua bundles of the game's script folders:
-- lua/lua_core holds lua/core/*.lua, lua/lua_game holds lua/game/*.lua.
function lua_bundles()
  return "lua/lua_core", "lua/lua_game"
end
