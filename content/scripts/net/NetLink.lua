-- The link's own replies: the login bind (1016) and a rename (1012).
local net = require "NetCommon"

local handlers = {}

-- 1016: int 0, int user id, string name, int platform type; refused: int 401, string message.
handlers[1016] = function(p)
  local ok, _, text = net.ok(p)
  if not ok then
    net.notice(text)
    return
  end
  local uid = p:ReadInt()
  local name = p:ReadString()
  TarnSDK.Log.Write("游戏服务器已绑定用户 " .. uid .. " " .. name)
end

-- 1012: string stored name.
handlers[1012] = function(p)
  local ok, _, text = net.ok(p)
  if not ok then
    net.notice(text)
    return
  end
  TarnSDK.Player.PlayerName = p:ReadString()
end

function onMessage(p)
  local h = handlers[p.packHead]
  if h then h(p) end
end
