-- Runs second: a place for helpers every other script uses.
function log(text)
  print("[game] " .. text)
end
