-- Replies to what the room session sends on world entry and on a tap on another player: the recorded role (1036),
-- the room-service id announcement (1604) and another player's card (1002).
local net = require "NetCommon"

local handlers = {}

local CARD = "CharacterInteraction_Prefab_01"

-- The card opened on another player shows its name; its voice button blocks or unblocks that player's voice.
local function showCard(uid, name)
  local card = TarnSDK.UIManage.form:GetUIForms(CARD)
  if card == nil or uid ~= TarnSDK.Player.PersonInfoPanerUserID then return end
  local label = card.Transform:Find("Top/Name")
  if label ~= nil then label.GameObject:GetComponent("Text").Value = name .. "（ID:" .. uid .. "）" end
  local black = card.Transform:Find("Bottom/Black")
  if black == nil then return end
  local button = black.GameObject:GetComponent("Button")
  local text = black:Find("Text").GameObject:GetComponent("Text")
  local blocked = false
  text.Value = "屏蔽语音"
  button.OnClick:RemoveAllListeners()
  button.OnClick:AddListener(function()
    blocked = not blocked
    MirelEventTool.Instance:VoiceBlack(tostring(uid), blocked)
    text.Value = blocked and "取消屏蔽" or "屏蔽语音"
  end)
end

-- 1036: int 0, int role.
handlers[1036] = function(p)
  if not net.okOrNotice(p) then return end
  TarnSDK.Log.Write("游戏服务器已记录角色 " .. p:ReadInt())
end

-- 1604: int 0, int session user id.
handlers[1604] = function(p)
  if not net.ok(p) then return end
  TarnSDK.Log.Write("房间服务用户 " .. p:ReadInt())
end

-- 1002: int 0, int user id, string name, int user type, int recorded role, int online; 404 for an unknown player.
handlers[1002] = function(p)
  if not net.okOrNotice(p) then return end
  local uid = p:ReadInt()
  local name = p:ReadString()
  p:ReadInt()
  local role = p:ReadInt()
  local online = p:ReadInt()
  TarnSDK.Log.Write("玩家名片 " .. uid .. " " .. name .. " 角色 " .. role .. (online == 1 and " 在线" or " 离线"))
  showCard(uid, name)
end

onMessage = net.dispatch(handlers)
