-- Dress replies: the owned items (1704 human, 1708 water), a plan's dress (1702) and the answer to a save (1706).
-- The decoded lists go to the dress tool's reply handlers; the dress reply also tells the worn plan and which plan
-- the open dressing panel shows.
local net = require "NetCommon"

local handlers = {}

local function readList(p, n)
  local list = Pym.OutfitPanelData.NewList()
  for _ = 1, n do list:Add(p:ReadInt()) end
  return list
end

-- 1704: int user id, int n, n × int item.
handlers[1704] = function(p)
  if not net.okOrNotice(p) then return end
  p:ReadInt()
  PymTool.Instance.OutfitPanelData:GetUserDressData(readList(p, p:ReadInt()))
end

-- 1708: int n, n × int item.
handlers[1708] = function(p)
  if not net.okOrNotice(p) then return end
  PymTool.Instance.OutfitPanelData:GetUserDressData(readList(p, p:ReadInt()))
end

-- 1702: int ask, int plan, int worn plan, int kind, int n, n × int item (model order).
handlers[1702] = function(p)
  if not net.okOrNotice(p) then return end
  local ask = p:ReadInt()
  local plan = p:ReadInt()
  local worn = p:ReadInt()
  p:ReadInt()
  local list = readList(p, p:ReadInt())
  PymTool.DressingPlan = worn
  local tool = PymTool.Instance
  tool:SetCurSelectPlan(plan)
  tool.OutfitPanelData:GetCurDressData(list)
end

-- 1706: int plan, int wear, int kind; a refusal shows the server's message.
handlers[1706] = function(p)
  if not net.okOrNotice(p) then return end
  local plan = p:ReadInt()
  local wear = p:ReadInt()
  if wear == 0 and PymTool.OpenPanel() ~= nil then net.notice("方案" .. plan .. "已保存") end
end

onMessage = net.dispatch(handlers)
