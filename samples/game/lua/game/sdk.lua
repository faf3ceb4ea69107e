-- The game's side of the monetisation SDK: start-up, the "RewardModel" switch, tracked events, coins, withdrawals and
-- ads. Every call works when the SDK or an ad is not there: the game goes on without it.
local cjson = require "cjson.safe"

local sdk = { rewardModel = false, coins = nil }

local mgr
local onCoins = {}

-- Calls an SdkManager operation; false when there is no SDK or the call failed.
local function call(name, ...)
  if not mgr then return false end
  local ok, err = pcall(mgr[name], mgr, ...)
  if not ok then print("sdk: " .. name .. " failed: " .. tostring(err)) end
  return ok
end

-- The balances answer of a coin booking: { GOLD = n, USD = m }.
local function readBalances(ok, text)
  local data = ok and cjson.decode(text or "")
  if type(data) == "table" then
    sdk.coins = tonumber(data.GOLD) or 0
    print("coins " .. sdk.coins)
    for _, fn in ipairs(onCoins) do fn(sdk.coins) end
  end
end

-- Books a signed amount of coins; the balance comes back with the answer.
local function book(amount, text)
  local request = cjson.encode({ currency = "GOLD", shijianbianma = "12800", shijian = text, total = amount, extra = 0 })
  call("HttpPost", request, "/zhanghu/jiaoyi", readBalances)
end

function sdk.start()
  mgr = morvik.LuaHelper.SdkMgr()
  call("Init", function(code, text)
    print("sdk: user ready, reward model " .. (code == 0 and "on" or "off"))
    -- The strategy switch decides the extra-moves offer; without an answer it stays off.
    call("Fetch", "RewardModel", function(_, list)
      for _, entry in ipairs(cjson.decode(list or "") or {}) do
        for _, field in ipairs(entry.fields or {}) do
          if field.fkey == "RewardModel" then sdk.rewardModel = tonumber(field.fvalue) == 1 or field.fvalue == true end
        end
      end
      print("strategy RewardModel " .. (sdk.rewardModel and "on" or "off"))
    end)
    sdk.refreshCoins()
  end)
end

-- Tracked events: "level_start", "level_win", "level_lose" with the level and, at the end, the score.
function sdk.track(event, level, score)
  if score then call("TrackMore2", event, "level", tostring(level), "score", tostring(score))
  else call("TrackMore", event, "level", tostring(level)) end
end

function sdk.refreshCoins() book(0, "查询余额") end

-- Coins for a won level: ten per star.
function sdk.coinsFor(stars) return stars * 10 end

function sdk.reward(stars) if stars > 0 then book(sdk.coinsFor(stars), "过关奖励") end end

-- fn(coins) whenever the balance is read; returns a function that stops it.
function sdk.watchCoins(fn)
  onCoins[#onCoins + 1] = fn
  return function()
    for i, f in ipairs(onCoins) do if f == fn then table.remove(onCoins, i) return end end
  end
end

-- done(ok, { COIN = {...}, CASH = {...} }) with the options as the platform lists them.
function sdk.withdrawOptions(done)
  if not mgr then return done(false) end
  call("FetchAllWithdrawList", function(ok, text)
    local data = ok and cjson.decode(text or "")
    done(type(data) == "table", type(data) == "table" and data or nil)
  end)
end

-- Asks to withdraw a coin option; done(ok). The balance is read again afterwards.
function sdk.withdraw(option, account, done)
  local request = cjson.encode({ zichanleixing = 0, total = option.total, zhifufangshi = option.zhifufangshi, shoukuanzhanghao = account })
  call("HttpPost", request, "/zhanghu/qiafan", function(ok)
    done(ok)
    sdk.refreshCoins()
  end)
end

-- done(list) with the coin withdrawals, newest as the platform orders them; no call when the request fails.
function sdk.history(done)
  call("FetchWithdrawRecord", 0, 0, function(_, text) done(cjson.decode(text or "") or {}) end)
end

function sdk.videoAvailable()
  if not mgr then return false end
  local ok, available = pcall(mgr.VideoAdIsAvailable, mgr)
  return ok and available
end

-- Shows a rewarded video; done(true) once the reward is earned, done(false) when it was not shown or closed early.
function sdk.showVideo(scene, done)
  if not sdk.videoAvailable() then return done(false) end
  local rewarded, finished = false, false
  call("ShowVideoAd", scene, function(code)
    if code == 2 then rewarded = true end
    -- The reward comes after the close; give it a frame before deciding.
    if finished then return end
    if code == 0 or code == 2 then
      finished = true
      done(code == 2)
    elseif code == 1 then
      routine.start(function()
        routine.wait(0.2)
        if not finished then
          finished = true
          done(rewarded)
        end
      end)
    end
  end)
end

-- Shows an interstitial between levels, then runs next: once it is closed, or at once when none could be shown.
function sdk.interstitial(scene, next)
  local done = false
  local function go()
    if done then return end
    done = true
    next()
  end
  if not call("ShowInterstitialAd", scene, function() go() end) then go() end
end

return sdk
