-- Dress replies: the owned items (1704 human, 1708 water), a plan's dress (1702) and the answer to a save (1706);
-- and the local 501 that tells the ability of the dress put on.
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

-- 501 (local): the ability of the avatar template just put on. The invisibility ability gives the skill panel's
-- button, which switches the avatar's invisibility (5 s of cooldown after switching it off); any other ability takes
-- the skill and its button away.
local SKILL_PANEL = "InvisibleSkill_Prefab_SkillBtnPanel"
local COOLDOWN = 5

local function setInvisible(on)
  local me = PlayerPhotonManager.Instance
  if me ~= nil then me:SetPlayerInvisible(on) end
end

handlers[501] = function(p)
  local tool = PymTool.Instance
  if p:ReadString() ~= PymTool.InvisibleAbility then
    TarnSDK.Player.Invisible = false
    tool:HideSkillPanel()
    return
  end
  TarnSDK.Player.Invisible = true
  local panel = TarnSDK.UIManage.form:GetUIForms(SKILL_PANEL)
  if panel ~= nil and panel.Transform.ChildCount > 0 then
    local button = panel.Transform:GetChild(0).GameObject:GetComponent("InvisibleBtn")
    if button ~= nil then
      button.sprite1 = UtilityPym.LoadSprite(PymTool.SkillAtlas, PymTool.SkillSpriteOff)
      button.sprite2 = UtilityPym.LoadSprite(PymTool.SkillAtlas, PymTool.SkillSpriteOn)
      button:Init(COOLDOWN, function() setInvisible(true) end, function() setInvisible(false) end)
    end
  end
  tool:ShowSkillPanel()
end

onMessage = net.dispatch(handlers)
