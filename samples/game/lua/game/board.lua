-- The match-3 rules with no engine calls, so they run and test the same anywhere. Rows count from the top (1) down,
-- columns from the left. A cell holds { kind = 1..kinds, special = nil | "row" | "col" | "bomb" } or nil while empty;
-- a colour bomb has kind 0 and matches nothing.
local Board = {}
Board.__index = Board

-- Park-Miller generator: every product stays below 2^53, so doubles give the same sequence on both runtimes.
local Rng = {}
Rng.__index = Rng

function Rng.new(seed)
  local s = math.floor(seed or 1) % 2147483647
  if s <= 0 then s = s + 2147483646 end
  return setmetatable({ state = s }, Rng)
end

-- A whole number in 1..n.
function Rng:next(n)
  self.state = (self.state * 16807) % 2147483647
  return self.state % n + 1
end

Board.Rng = Rng
Board.POINTS = 10
-- Each move left when the goal is met is worth this much.
Board.MOVE_BONUS = 50

local function tile(kind, special) return { kind = kind, special = special } end

function Board.new(level, seed)
  local b = setmetatable({
    width = level.width, height = level.height, kinds = level.kinds,
    moveLimit = level.moves, movesLeft = level.moves, goal = level.goal or {}, score = 0, collected = 0,
    rng = Rng.new(seed), grid = {},
  }, Board)
  b:fill()
  return b
end

function Board:get(r, c)
  local row = self.grid[r]
  return row and row[c]
end

function Board:inside(r, c) return r >= 1 and r <= self.height and c >= 1 and c <= self.width end

local function sameKind(a, b) return a and b and a.kind ~= 0 and a.kind == b.kind end

-- Whether (r, c) ends a run of three with the two cells before it on its row or column.
function Board:closesRun(r, c)
  local t = self:get(r, c)
  return (sameKind(t, self:get(r, c - 1)) and sameKind(t, self:get(r, c - 2)))
      or (sameKind(t, self:get(r - 1, c)) and sameKind(t, self:get(r - 2, c)))
end

-- A fresh board with no match on it and at least one move.
function Board:fill()
  repeat
    for r = 1, self.height do
      self.grid[r] = {}
      for c = 1, self.width do
        repeat self.grid[r][c] = tile(self.rng:next(self.kinds)) until not self:closesRun(r, c)
      end
    end
  until self:findMove()
end

function Board:adjacent(r1, c1, r2, c2)
  return self:inside(r1, c1) and self:inside(r2, c2) and math.abs(r1 - r2) + math.abs(c1 - c2) == 1
end

function Board:exchange(r1, c1, r2, c2)
  self.grid[r1][c1], self.grid[r2][c2] = self.grid[r2][c2], self.grid[r1][c1]
end

-- All runs of three or more: { kind, cells = {{r, c}...}, horizontal }.
function Board:findRuns()
  local runs = {}
  local function scan(outer, inner, at, horizontal)
    for o = 1, outer do
      local i = 1
      while i <= inner do
        local t = at(o, i)
        local j = i + 1
        while j <= inner and sameKind(t, at(o, j)) do j = j + 1 end
        if t and t.kind ~= 0 and j - i >= 3 then
          local cells = {}
          for k = i, j - 1 do
            cells[#cells + 1] = horizontal and { o, k } or { k, o }
          end
          runs[#runs + 1] = { kind = t.kind, cells = cells, horizontal = horizontal }
        end
        i = j
      end
    end
  end
  scan(self.height, self.width, function(r, c) return self:get(r, c) end, true)
  scan(self.width, self.height, function(c, r) return self:get(r, c) end, false)
  return runs
end

-- Whether swapping the two cells would clear something.
function Board:swapWorks(r1, c1, r2, c2)
  if not self:adjacent(r1, c1, r2, c2) then return false end
  local a, b = self:get(r1, c1), self:get(r2, c2)
  if not a or not b then return false end
  if a.special == "bomb" or b.special == "bomb" then return true end
  self:exchange(r1, c1, r2, c2)
  local works = self:closesAround(r1, c1) or self:closesAround(r2, c2)
  self:exchange(r1, c1, r2, c2)
  return works
end

-- Whether (r, c) sits inside a run of three in either direction.
function Board:closesAround(r, c)
  local t = self:get(r, c)
  local function count(dr, dc)
    local n, rr, cc = 0, r + dr, c + dc
    while sameKind(t, self:get(rr, cc)) do n, rr, cc = n + 1, rr + dr, cc + dc end
    return n
  end
  return count(0, -1) + count(0, 1) >= 2 or count(-1, 0) + count(1, 0) >= 2
end

-- The first working swap as r1, c1, r2, c2, or nil when the board is stuck.
function Board:findMove()
  for r = 1, self.height do
    for c = 1, self.width do
      if self:swapWorks(r, c, r, c + 1) then return r, c, r, c + 1 end
      if self:swapWorks(r, c, r + 1, c) then return r, c, r + 1, c end
    end
  end
end

-- Deals the tiles out again until the board has a move and no match.
function Board:shuffle()
  local tiles = {}
  for r = 1, self.height do for c = 1, self.width do tiles[#tiles + 1] = self.grid[r][c] end end
  for attempt = 1, 200 do
    for i = #tiles, 2, -1 do
      local j = self.rng:next(i)
      tiles[i], tiles[j] = tiles[j], tiles[i]
    end
    local k = 0
    for r = 1, self.height do for c = 1, self.width do k = k + 1; self.grid[r][c] = tiles[k] end end
    if #self:findRuns() == 0 and self:findMove() then return end
  end
  self:fill()
end

-- The most common plain kind on the board, for a bomb set off without a partner colour.
function Board:commonKind()
  local counts, best, bestKind = {}, -1, 1
  for r = 1, self.height do
    for c = 1, self.width do
      local t = self.grid[r][c]
      if t and t.kind ~= 0 then
        counts[t.kind] = (counts[t.kind] or 0) + 1
        if counts[t.kind] > best then best, bestKind = counts[t.kind], t.kind end
      end
    end
  end
  return bestKind
end

-- Adds (r, c) to the clear set and sets off its special, if any, once.
function Board:mark(set, r, c, bombKind)
  local key = r * 1000 + c
  local t = self:get(r, c)
  if not t or set[key] then return end
  set[key] = { r, c }
  if t.special == "row" then
    for cc = 1, self.width do self:mark(set, r, cc) end
  elseif t.special == "col" then
    for rr = 1, self.height do self:mark(set, rr, c) end
  elseif t.special == "bomb" then
    local kind = bombKind or self:commonKind()
    for rr = 1, self.height do
      for cc = 1, self.width do
        local o = self.grid[rr][cc]
        if o and o.kind == kind then self:mark(set, rr, cc) end
      end
    end
  end
end

-- Removes the set's tiles and scores them at the chain's multiplier; returns the cleared cells in board order.
function Board:clear(set, chain, step)
  local keys = {}
  for key in pairs(set) do keys[#keys + 1] = key end
  table.sort(keys)
  for _, key in ipairs(keys) do
    local r, c = set[key][1], set[key][2]
    local t = self.grid[r][c]
    step.cleared[#step.cleared + 1] = { r = r, c = c, kind = t.kind, special = t.special }
    if self.goal.collect and t.kind == self.goal.collect.kind then self.collected = self.collected + 1 end
    self.grid[r][c] = nil
  end
  local points = #keys * Board.POINTS * chain
  self.score = self.score + points
  step.score = points
end

-- Drops tiles into the gaps and fills the top with new ones, recording each movement.
function Board:fall(step)
  for c = 1, self.width do
    local target = self.height
    for r = self.height, 1, -1 do
      local t = self.grid[r][c]
      if t then
        if r ~= target then
          self.grid[target][c], self.grid[r][c] = t, nil
          step.falls[#step.falls + 1] = { c = c, from = r, to = target }
        end
        target = target - 1
      end
    end
    for r = target, 1, -1 do
      self.grid[r][c] = tile(self.rng:next(self.kinds))
      step.spawns[#step.spawns + 1] = { r = r, c = c, kind = self.grid[r][c].kind, from = r - target - 1 }
    end
  end
end

local function contains(cells, r, c)
  for _, cell in ipairs(cells) do
    if cell[1] == r and cell[2] == c then return true end
  end
  return false
end

-- Clears runs (and what specials set off), leaves specials for runs of 4 and 5, then drops and refills; repeats until
-- stable. Returns the steps for the view: { cleared, created, falls, spawns, score, chain } each.
function Board:resolve(moved, firstSet)
  local steps, chain = {}, 0
  while true do
    local runs = firstSet and {} or self:findRuns()
    if not firstSet and #runs == 0 then break end
    chain = chain + 1
    local step = { cleared = {}, created = {}, falls = {}, spawns = {}, chain = chain }
    local set = firstSet or {}
    local makes = {}
    for _, run in ipairs(runs) do
      for _, cell in ipairs(run.cells) do self:mark(set, cell[1], cell[2]) end
      if #run.cells >= 4 then
        local at = run.cells[2]
        for _, m in ipairs(moved or {}) do
          if contains(run.cells, m[1], m[2]) then at = m end
        end
        if #run.cells >= 5 then
          makes[#makes + 1] = { r = at[1], c = at[2], kind = 0, special = "bomb" }
        else
          makes[#makes + 1] = { r = at[1], c = at[2], kind = run.kind, special = run.horizontal and "row" or "col" }
        end
      end
    end
    self:clear(set, chain, step)
    for _, m in ipairs(makes) do
      if not self.grid[m.r][m.c] then
        self.grid[m.r][m.c] = tile(m.kind, m.special)
        step.created[#step.created + 1] = m
      end
    end
    self:fall(step)
    steps[#steps + 1] = step
    firstSet, moved = nil, nil
  end
  return steps
end

-- Plays one move. Returns nil when the swap is not allowed or the game is over, else the result:
-- { steps = {...}, shuffled = bool, status = "playing" | "won" | "lost", bonus = points for moves left on a win }.
function Board:swap(r1, c1, r2, c2)
  if self:status() ~= "playing" or not self:swapWorks(r1, c1, r2, c2) then return nil end
  local a, b = self:get(r1, c1), self:get(r2, c2)
  self:exchange(r1, c1, r2, c2)
  self.movesLeft = self.movesLeft - 1
  local firstSet
  if a.special == "bomb" or b.special == "bomb" then
    firstSet = {}
    if a.special == "bomb" and b.special == "bomb" then
      for r = 1, self.height do for c = 1, self.width do firstSet[r * 1000 + c] = { r, c } end end
    else
      local bombAt, other = a.special == "bomb" and { r2, c2 } or { r1, c1 }, a.special == "bomb" and b or a
      self:mark(firstSet, bombAt[1], bombAt[2], other.kind)
    end
  end
  local result = { steps = self:resolve({ { r1, c1 }, { r2, c2 } }, firstSet), shuffled = false }
  if not self:findMove() then
    self:shuffle()
    result.shuffled = true
  end
  result.status = self:status()
  if result.status == "won" then
    result.bonus = self.movesLeft * Board.MOVE_BONUS
    self.score = self.score + result.bonus
  end
  return result
end

function Board:goalMet()
  local g = self.goal
  if g.score and self.score < g.score then return false end
  if g.collect and self.collected < g.collect.count then return false end
  return true
end

function Board:status()
  if self:goalMet() then return "won" end
  if self.movesLeft <= 0 then return "lost" end
  return "playing"
end

-- 1 to 3 stars for a won level, by the share of the moves left over: a third or more for 3, a sixth or more for 2.
function Board:stars()
  if not self:goalMet() then return 0 end
  local left = self.movesLeft / self.moveLimit
  if left >= 1 / 3 then return 3 end
  if left >= 1 / 6 then return 2 end
  return 1
end

return Board
