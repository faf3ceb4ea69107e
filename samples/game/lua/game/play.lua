-- The board screen: draws the board module's tiles, turns drags and taps into swaps, and animates what a move did.
local ui = require "game/ui"
local Board = require "game/board"
local levels = require "game/levels"
local progress = require "game/progress"
local settings = require "game/settings"
local result = require "game/result"
local sdk = require "game/sdk"
local net = require "game/net"

local play = {}

local SWAP, POP, FALL = 0.14, 0.16, 0.22
-- Seconds without a move before the board shows one.
local HINT_AFTER = 6
local EXTRA_MOVES = 5
local CENTRE_Y = -40

local View = {}
View.__index = View

function play.open(handlers, id, screen)
  local level = levels[id]
  -- The HUD counts up with the animation; the board itself is already at the end of the move.
  local v = setmetatable({ handlers = handlers, id = id, level = level, moves = 0, score = 0, collected = 0, movesLeft = level.moves }, View)
  v.board = Board.new(level, level.seed)
  v.go = ui.load("Board")
  v.canvas = v.go:GetComponent(Engine.UI.Canvas)
  v.cell = math.min(84, math.floor(660 / math.max(level.width, level.height)))
  local w, h = level.width * v.cell, level.height * v.cell
  ui.size(ui.find(v.go, "Frame"), w + 28, h + 28)
  ui.size(ui.find(v.go, "Tiles"), w, h)
  ui.size(ui.find(v.go, "Input"), w, h)
  v.tilesRoot = ui.find(v.go, "Tiles").transform
  v.effects = ui.find(v.go, "Effects").transform
  v.selection = ui.find(v.go, "Selection")
  v.message = ui.find(v.go, "Message")
  v.selection.transform:SetParent(v.effects, false)
  ui.size(v.selection, v.cell + 6, v.cell + 6)
  ui.text(v.go, "Level", "第 " .. id .. " 关 Level " .. id)
  local cells = ui.find(v.go, "Cells").transform
  for r = 1, level.height do
    for c = 1, level.width do
      local cell = ui.load("Cell", cells)
      ui.size(cell, v.cell, v.cell)
      ui.place(cell, v:x(c), v:y(r))
    end
  end
  v:drawAll(true)
  v:hud()
  handlers:pointer(ui.find(v.go, "Input"), function() v:down() end, function() v:up() end)
  handlers:click(ui.find(v.go, "Menu"), function() game.show("Map") end)
  handlers:click(ui.find(v.go, "Settings"), function() settings.open() end)
  play.current = v
  sdk.track("level_start", id)
  v.lastAction = Engine.Time.time
  routine.start(function() v:hints() end)
  return v.go, v
end

function View:alive() return not self.closed end

function View:x(c) return (c - (self.level.width + 1) / 2) * self.cell end
function View:y(r) return ((self.level.height + 1) / 2 - r) * self.cell end
function View:at(r, c) return Vector3.New(self:x(c), self:y(r), 0) end

-- A tile's look: its colour, or the bomb, with a stripe for line clears.
function View:makeTile(r, c, t, fromRow)
  local go = ui.load("Tile", self.tilesRoot)
  ui.size(go, self.cell - 4, self.cell - 4)
  ui.image(go).sprite = ui.sprite(t.special == "bomb" and "bomb" or "tile" .. t.kind)
  if t.special == "row" or t.special == "col" then
    local mark = ui.find(go, "Mark")
    mark:SetActive(true)
    ui.image(mark).sprite = ui.sprite("stripe_" .. t.special)
  end
  go.transform.localPosition = self:at(fromRow or r, c)
  self.tiles[r][c] = go
  return go
end

function View:drawAll(popIn)
  if self.tiles then
    for r = 1, self.level.height do
      for c = 1, self.level.width do
        if self.tiles[r][c] then Engine.Object.Destroy(self.tiles[r][c]) end
      end
    end
  end
  self.tiles = {}
  for r = 1, self.level.height do self.tiles[r] = {} end
  for r = 1, self.level.height do
    for c = 1, self.level.width do
      local go = self:makeTile(r, c, self.board:get(r, c))
      if popIn then
        go.transform.localScale = Vector3.New(0.2, 0.2, 1)
        Engine.Tween.Scale(go.transform, Vector3.New(1, 1, 1), 0.3):SetDelay(r * 0.03):SetEase(Engine.Ease.OutBack)
      end
    end
  end
end

function View:hud()
  local goal = self.level.goal
  ui.text(self.go, "Hud/Moves", tostring(self.movesLeft))
  local icon = ui.find(self.go, "Hud/GoalIcon")
  icon:SetActive(goal.collect ~= nil)
  if goal.collect then
    ui.image(icon).sprite = ui.sprite("tile" .. goal.collect.kind)
    ui.text(self.go, "Hud/Goal", math.min(self.collected, goal.collect.count) .. "/" .. goal.collect.count)
    ui.text(self.go, "Hud/Score", goal.score and (self.score .. "/" .. goal.score) or tostring(self.score))
  else
    ui.text(self.go, "Hud/Goal", math.min(self.score, goal.score) .. "/" .. goal.score)
    ui.text(self.go, "Hud/Score", tostring(self.score))
  end
end

-- The cell under the pointer, or nil off the board.
function View:pointerCell()
  local p = morvik.Util.GetPointer(self.canvas)
  local c = math.floor(p.x / self.cell + self.level.width / 2) + 1
  local r = math.floor(self.level.height / 2 - (p.y - CENTRE_Y) / self.cell) + 1
  return p, r, c
end

-- Nudges the two tiles of a working swap towards each other while the player is idle.
function View:hints()
  while self:alive() do
    routine.wait(1)
    if not self:alive() then return end
    if not self.busy and Engine.Time.time - self.lastAction > HINT_AFTER then
      local r1, c1, r2, c2 = self.board:findMove()
      if r1 then
        self.hint = {}
        for _, cell in ipairs({ { r1, c1, r2, c2 }, { r2, c2, r1, c1 } }) do
          local t = self.tiles[cell[1]][cell[2]].transform
          local home, other = self:at(cell[1], cell[2]), self:at(cell[3], cell[4])
          local nudge = Vector3.New(home.x + (other.x - home.x) * 0.15, home.y + (other.y - home.y) * 0.15, 0)
          local tween = Engine.Tween.LocalMove(t, nudge, 0.15):SetEase(Engine.Ease.OutQuad):SetLoops(4, Engine.LoopType.Yoyo)
          self.hint[#self.hint + 1] = { tween = tween, transform = t, home = home }
        end
        self.lastAction = Engine.Time.time - HINT_AFTER + 3
      end
    end
  end
end

-- Puts hinted tiles back home at once, so a swap starts from the cell centres.
function View:stopHint()
  for _, h in ipairs(self.hint or {}) do
    h.tween:Kill(false)
    h.transform.localPosition = h.home
  end
  self.hint = nil
end

function View:down()
  self.lastAction = Engine.Time.time
  self:stopHint()
  if self.busy then return end
  self.pressed = { self:pointerCell() }
end

function View:up()
  local pressed = self.pressed
  self.pressed = nil
  if self.busy or not pressed then return end
  local p0, r, c = pressed[1], pressed[2], pressed[3]
  if not self.board:inside(r, c) then return end
  local p = morvik.Util.GetPointer(self.canvas)
  local dx, dy = p.x - p0.x, p.y - p0.y
  if math.max(math.abs(dx), math.abs(dy)) > self.cell * 0.35 then
    self:select(nil)
    if math.abs(dx) > math.abs(dy) then
      self:trySwap(r, c, r, c + (dx > 0 and 1 or -1))
    else
      self:trySwap(r, c, r + (dy > 0 and -1 or 1), c)
    end
  elseif self.selected and self.board:adjacent(self.selected[1], self.selected[2], r, c) then
    local s = self.selected
    self:select(nil)
    self:trySwap(s[1], s[2], r, c)
  elseif self.selected and self.selected[1] == r and self.selected[2] == c then
    self:select(nil)
  else
    self:select(r, c)
  end
end

function View:select(r, c)
  self.selected = r and { r, c } or nil
  self.selection:SetActive(r ~= nil)
  if r then
    self.selection.transform.localPosition = self:at(r, c)
    ui.sound("swap")
  end
end

-- Plays a swap: a refused one slides there and back, an accepted one runs the board's steps.
function View:trySwap(r1, c1, r2, c2)
  if not self.board:inside(r2, c2) then return end
  self.busy = true
  local a, b = self.tiles[r1][c1], self.tiles[r2][c2]
  local res = self.board:swap(r1, c1, r2, c2)
  routine.start(function()
    Engine.Tween.LocalMove(a.transform, self:at(r2, c2), SWAP)
    Engine.Tween.LocalMove(b.transform, self:at(r1, c1), SWAP)
    ui.sound("swap")
    routine.wait(SWAP)
    if not self:alive() then return end
    if not res then
      ui.sound("bad")
      Engine.Tween.LocalMove(a.transform, self:at(r1, c1), SWAP)
      Engine.Tween.LocalMove(b.transform, self:at(r2, c2), SWAP)
      routine.wait(SWAP)
      self.busy = false
      return
    end
    self.moves = self.moves + 1
    self.movesLeft = self.board.movesLeft
    self.tiles[r1][c1], self.tiles[r2][c2] = b, a
    for _, step in ipairs(res.steps) do
      self:playStep(step)
      if not self:alive() then return end
    end
    print(string.format("move %d score %d", self.moves, self.board.score))
    if res.shuffled then
      self:flash("洗牌 Shuffle!")
      self:drawAll(true)
      routine.wait(0.4)
      if not self:alive() then return end
    end
    if res.bonus and res.bonus > 0 then
      self.score = self.score + res.bonus
      self:hud()
      self:floatScore(0, 0, "+" .. res.bonus .. " moves bonus")
      routine.wait(0.6)
      if not self:alive() then return end
    end
    self:finish(res.status)
  end)
end

function View:playStep(step)
  local special, sx, sy = #step.created > 0, 0, 0
  for _, cl in ipairs(step.cleared) do
    local go = self.tiles[cl.r][cl.c]
    self.tiles[cl.r][cl.c] = nil
    special = special or cl.special ~= nil
    sx, sy = sx + self:x(cl.c), sy + self:y(cl.r)
    Engine.Tween.Scale(go.transform, Vector3.New(0, 0, 1), POP):SetEase(Engine.Ease.InBack):OnComplete(function() Engine.Object.Destroy(go) end)
  end
  local n, collect = #step.cleared, self.level.goal.collect
  self.score = self.score + step.score
  for _, cl in ipairs(step.cleared) do
    if collect and cl.kind == collect.kind then self.collected = self.collected + 1 end
  end
  self:floatScore(sx / n, sy / n, "+" .. step.score .. (step.chain > 1 and (" x" .. step.chain) or ""))
  ui.sound(special and "special" or "match")
  self:hud()
  routine.wait(POP)
  if not self:alive() then return end
  for _, m in ipairs(step.created) do
    local go = self:makeTile(m.r, m.c, m)
    go.transform.localScale = Vector3.New(0.3, 0.3, 1)
    Engine.Tween.Scale(go.transform, Vector3.New(1, 1, 1), POP):SetEase(Engine.Ease.OutBack)
  end
  for _, f in ipairs(step.falls) do
    local go = self.tiles[f.from][f.c]
    self.tiles[f.from][f.c], self.tiles[f.to][f.c] = nil, go
    Engine.Tween.LocalMove(go.transform, self:at(f.to, f.c), FALL):SetEase(Engine.Ease.InQuad)
  end
  for _, s in ipairs(step.spawns) do
    local go = self:makeTile(s.r, s.c, s, s.from)
    Engine.Tween.LocalMove(go.transform, self:at(s.r, s.c), FALL):SetEase(Engine.Ease.InQuad)
  end
  routine.wait(FALL + 0.02)
end

-- A number that rises and fades where the tiles popped.
function View:floatScore(x, y, text)
  local go = ui.load("FloatText", self.effects)
  go:GetComponent(Engine.UI.Text).text = text
  go.transform.localPosition = Vector3.New(x, y, 0)
  Engine.Tween.LocalMove(go.transform, Vector3.New(x, y + 90, 0), 0.8):SetEase(Engine.Ease.OutCubic)
  Engine.Tween.Fade(go:GetComponent(Engine.UI.Text), 0, 0.8):SetEase(Engine.Ease.InQuad):OnComplete(function() Engine.Object.Destroy(go) end)
end

function View:flash(text)
  local t = self.message:GetComponent(Engine.UI.Text)
  t.text = text
  t.color = Engine.Color.New(1, 0.9, 0.4, 1)
  self.message.transform.localScale = Vector3.New(0.5, 0.5, 1)
  Engine.Tween.Scale(self.message.transform, Vector3.New(1, 1, 1), 0.3):SetEase(Engine.Ease.OutBack)
  Engine.Tween.Fade(t, 0, 0.5):SetDelay(0.7)
end

function View:finish(status)
  self.score, self.collected = self.board.score, self.board.collected
  self:hud()
  if status == "playing" then
    self.busy = false
    return
  end
  self.finished = status
  local won = status == "won"
  local stars = self.board:stars()
  if won then
    progress.record(self.id, stars)
    sdk.reward(stars)
    net.submit(self.id, self.board.score)
  end
  sdk.track(won and "level_win" or "level_lose", self.id, self.board.score)
  ui.sound(won and "win" or "lose")
  print(won and ("level won " .. self.id .. " score " .. self.board.score .. " stars " .. stars) or ("level lost " .. self.id .. " score " .. self.board.score))
  -- Five more moves are offered once per try.
  local extra = not won and not self.extended and function(panel) self:extend(panel, EXTRA_MOVES) end or nil
  game.overlay(result.open(self.handlers, won, self.id, self.board.score, stars, extra))
end

-- Goes on after a loss with more moves: the result panel goes, the board takes input again.
function View:extend(panel, moves)
  Engine.Object.Destroy(panel)
  self.extended = true
  self.board.movesLeft = self.board.movesLeft + moves
  self.movesLeft = self.board.movesLeft
  self.finished = nil
  self.busy = false
  self.lastAction = Engine.Time.time
  self:hud()
  self:flash("+" .. moves .. " 步 moves")
end

return play
