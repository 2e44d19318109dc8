-- Flying-pigeon mail: a letter that arrives (push 1120) and the answer to a sent one (1102).
local net = require "NetCommon"

local handlers = {}

-- 1120 (push): int mail id, int sender id, string sender name.
handlers[1120] = function(p)
  local mailId = p:ReadInt()
  local tool = MirelEventTool.Instance
  tool.ReceiveMailID = tostring(mailId)
  -- The letter stays openable even when the pigeon cannot be shown.
  tool.curMailID = mailId
  tool:ReceiveMailEffect(mailId)
end

-- 1102: int mail id; refused: the server's message (unknown recipient, empty or long text).
handlers[1102] = function(p)
  local ok, _, text = net.ok(p)
  if ok then net.notice("发送成功") else net.notice(text) end
end

function onMessage(p)
  local h = handlers[p.packHead]
  if h then h(p) end
end
