-- The work room the player entered (1804): its owner and clerks into the work system, the recruitment
-- signboard shown while the room has an owner, and the pictures of its photo frames fetched. The answer to an
-- application (1806) goes to the apply panel.
local net = require "NetCommon"

local handlers = {}

-- 1804: int 0, int room id, int owner id (0 none), string owner name, int n, n x (int clerk id, string name),
-- int m, m x string picture path on the download host (frame order).
handlers[1804] = function(p)
  if not net.ok(p) then return end
  local work = DoWorkSystem.instance
  if work == nil then return end
  local room = p:ReadInt()
  local owner = p:ReadInt()
  p:ReadString()
  local clerks = work.ClerkList
  clerks:Clear()
  for _ = 1, p:ReadInt() do
    clerks:Add(p:ReadInt())
    p:ReadString()
  end
  work:SetClerkList(clerks)
  work.currentRoomId = room
  work.currentRoomerId = owner
  work:SignboardState(room, owner ~= 0 and 1 or 0)
  local frames = work:GetphotoFramesNum(room)
  local base = TarnSDK.PostManage.ipConfig
  for i = 0, p:ReadInt() - 1 do
    local path = p:ReadString()
    if i < frames then
      local key = string.format("%d-%d", room, i)
      work:SetSameIPRoomPhotoFrameTextureOfMd5(base .. path, key)
      work:DownLoadRoomRes(base .. path, key)
    end
  end
  work.ReceiveMsg = true
end

-- 1806: int 0, int room id: the application to work in the room is stored; a refusal carries the server's message.
handlers[1806] = function(p)
  local ok, _, text = net.ok(p)
  ApplyAdminPanel.Replied(ok, text or "")
end

onMessage = net.dispatch(handlers)
