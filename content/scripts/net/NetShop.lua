-- The supermarket's large screen: the commodities (2308, the answer to 2307) and the shopping card (2304, the
-- answer to 2303), shown on the screen's world canvas.
local net = require "NetCommon"

local function screen()
  local root = ThreeDCanvasRoot.Instance
  if root == nil then return nil end
  return root.Transform
end

local function text(t, path, value)
  local child = t:Find(path)
  if child ~= nil then child.GameObject:GetComponent("Text").Value = value end
end

-- int n, n × (int id, string name, int price, string picture address)
local function commodities(p)
  local t = screen()
  local n = p:ReadInt()
  local goods = {}
  for i = 1, n do
    local id = p:ReadInt()
    local name = p:ReadString()
    local price = p:ReadInt()
    p:ReadString()
    goods[i] = { id = id, name = name, price = price }
  end
  if t == nil then return end
  local rows = t:Find("Goods")
  for i = 0, rows.ChildCount - 1 do
    local row = rows:GetChild(i)
    local g = goods[i + 1]
    row.GameObject:SetActive(g ~= nil)
    if g ~= nil then
      text(row, "Name", g.name)
      text(row, "Price", g.price .. " 金币")
    end
  end
end

-- int user id, int coins
local function card(p)
  p:ReadInt()
  local coins = p:ReadInt()
  local t = screen()
  if t ~= nil then text(t, "Card", "购物卡余额：" .. coins .. " 金币") end
end

local handlers = {
  [2308] = function(p) if net.ok(p) then commodities(p) end end,
  [2304] = function(p) if net.ok(p) then card(p) end end,
}

onMessage = net.dispatch(handlers)
