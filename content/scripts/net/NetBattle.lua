-- The island bomb battle: the room list (a free battle room is joined), the start of the match once the room is
-- joined (camp and birth place), the kill acknowledgements and the settlement, after which the player goes back to
-- the first channel.
local net = require "NetCommon"

local WAIT_FORM = "Login_Prefab_UIReconnet"
local handlers = {}
-- The battle room chosen from the last room list.
local chosenRoom = 0

local function closeWait()
  TarnSDK.UIManage.form:DestroyUI(WAIT_FORM)
end

-- 2216: int n, n x (int room id, string room name, int players seen, int max players).
handlers[2216] = function(p)
  closeWait()
  if not net.okOrNotice(p) then return end
  local n = p:ReadInt()
  local pickId, pickName
  for _ = 1, n do
    local id = p:ReadInt()
    local name = p:ReadString()
    local seen = p:ReadInt()
    local max = p:ReadInt()
    if pickId == nil and seen < max then
      pickId, pickName = id, name
    end
  end
  if pickId == nil then
    net.notice("房间已满，请稍后再试")
    return
  end
  chosenRoom = pickId
  MirelEventTool.Instance:ChangeChannel(pickName, nil)
end

-- 201 (local): int 1, once a battle room has been joined and the avatar made in it.
handlers[201] = function(p)
  p:ReadInt()
  local me = IslandBigBattlePlayer.Instance
  if me == nil then
    TarnSDK.Log.Warning("海岛大作战：本地玩家组件不存在")
    return
  end
  if chosenRoom < 1 then chosenRoom = 1 end
  me:SetCamp(IslandBaseInfo.ChooseCamp())
  me:PlayersBornPos(chosenRoom)
end

-- 2212: int battle room, int kills of this player in that room.
handlers[2212] = function(p)
  if not net.ok(p) then return end
  local room = p:ReadInt()
  local kills = p:ReadInt()
  TarnSDK.Log.Write("海岛大作战 房间" .. room .. " 击杀数 " .. kills)
end

-- 2214: int battle room, int n, n x (int user id, string name, int kills), most kills first.
handlers[2214] = function(p)
  closeWait()
  if net.okOrNotice(p) then
    p:ReadInt()
    local n = p:ReadInt()
    local lines = { "本局结算" }
    for i = 1, n do
      p:ReadInt()
      local name = p:ReadString()
      local kills = p:ReadInt()
      lines[#lines + 1] = i .. ". " .. name .. "  击杀 " .. kills
    end
    net.notice(table.concat(lines, "\n"))
  end
  MirelEventTool.Instance:KickOutChannelPom()
end

function onMessage(p)
  local h = handlers[p.packHead]
  if h then h(p) end
end
