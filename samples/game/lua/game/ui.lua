-- Small helpers every screen uses: templates and sprites from the UI bundles, texts, sounds, and pointer handlers that
-- are released with the screen that registered them (the host keeps a handler until it is removed).
local ui = {}

local sprites = {}

function ui.load(name, parent)
  return morvik.ResourceManager.Ins:LoadPrefabNoAnsys("ui/main", name):Instantiate(parent)
end

function ui.sprite(name)
  local s = sprites[name]
  if not s then
    s = morvik.ResourceManager.Ins:LoadSpriteNoAnsys("ui/common", name)
    sprites[name] = s
  end
  return s
end

function ui.find(go, path)
  local t = go.transform:Find(path)
  assert(t, "no child " .. path .. " under " .. go.name)
  return t.gameObject
end

function ui.text(go, path, value)
  ui.find(go, path):GetComponent(Engine.UI.Text).text = value
end

function ui.image(go, path)
  return (path and ui.find(go, path) or go):GetComponent(Engine.UI.Image)
end

function ui.place(go, x, y)
  go.transform.localPosition = Vector3.New(x, y, 0)
end

function ui.size(go, w, h)
  go:GetComponent(Engine.UI.UIRect).sizeDelta = Vector2.New(w, h)
end

function ui.sound(name)
  morvik.SoundManager.Ins:PlaySound("snd/sound", name)
end

-- A set of handlers owned by one screen or panel.
local Handlers = {}
Handlers.__index = Handlers

function ui.handlers()
  return setmetatable({ clicks = {}, pointers = {} }, Handlers)
end

-- A click with the click sound.
function Handlers:click(go, fn)
  morvik.Util.AddClick(go, fn, "click")
  self.clicks[#self.clicks + 1] = go
  return go
end

function Handlers:pointer(go, down, up)
  morvik.Util.AddDown(go, down)
  morvik.Util.AddUp(go, up)
  self.pointers[#self.pointers + 1] = go
end

function Handlers:release()
  for _, go in ipairs(self.clicks) do morvik.Util.RemoveClick(go) end
  for _, go in ipairs(self.pointers) do
    morvik.Util.RemoveDown(go)
    morvik.Util.RemoveUp(go)
  end
  self.clicks, self.pointers = {}, {}
end

-- Makes a panel pop in from small.
function ui.popIn(go)
  go.transform.localScale = Vector3.New(0.6, 0.6, 1)
  Engine.Tween.Scale(go.transform, Vector3.New(1, 1, 1), 0.25):SetEase(Engine.Ease.OutBack)
end

return ui
