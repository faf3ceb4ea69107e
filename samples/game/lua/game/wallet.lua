-- The wallet: the coin balance from the account service, the coin withdrawal options and the withdrawal history.
local ui = require "game/ui"
local sdk = require "game/sdk"

local wallet = {}

-- Where a withdrawal is paid to; the sample has no account form, so it uses the player's name.
local function account() return require("game/progress").name() .. "@example.com" end

local STATUS = { [0] = "审核中 pending", [1] = "已到账 paid", [2] = "已拒绝 refused" }

function wallet.open(handlers)
  local go = ui.load("Wallet")
  local view = { closed = false }
  local function alive() return not view.closed end
  local function coins(n) ui.text(go, "Balance/Coins", tostring(math.floor(n))) end
  local function status(text) ui.text(go, "Status", text) end
  local unwatch = sdk.watchCoins(function(n) if alive() then coins(n) end end)
  view.release = unwatch
  if sdk.coins then coins(sdk.coins) end

  local function history()
    sdk.history(function(list)
      if not alive() then return end
      local lines = {}
      for i, r in ipairs(list) do
        if i > 8 then break end
        lines[#lines + 1] = string.format("%s  %s %d  %s", (r.tixianshijian or ""):sub(1, 16), r.zhifufangshi or "", r.total or 0, STATUS[r.status] or "")
      end
      ui.text(go, "History/List", #lines > 0 and table.concat(lines, "\n") or "还没有提现 No withdrawals yet")
    end)
  end

  local function options()
    sdk.withdrawOptions(function(ok, data)
      if not alive() then return end
      if not ok then
        ui.text(go, "History/List", "")
        return status("钱包暂不可用 Wallet offline")
      end
      local root = ui.find(go, "Options").transform
      for i, option in ipairs(data.COIN or {}) do
        if i > 4 then break end
        local b = ui.load("WalletOption", root)
        ui.place(b, (i % 2 == 1) and -155 or 155, i <= 2 and 40 or -80)
        ui.text(b, "Label", string.format("%d 金币 → %s", option.total, option.zhifufangshi))
        handlers:click(b, function()
          status("提交中… Sending…")
          sdk.withdraw(option, account(), function(done)
            if not alive() then return end
            status(done and "已提交 Request sent" or "金币不足 Not enough coins")
            if done then history() end
          end)
        end)
      end
      history()
    end)
  end

  handlers:click(ui.find(go, "Back"), function() game.show("Menu") end)
  sdk.refreshCoins()
  options()
  return go, view
end

return wallet
