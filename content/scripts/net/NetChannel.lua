-- Activity channels: the server's consent to enter one (1504).
local net = require "NetCommon"

-- 1504: int kind; refused: "条件不满足" (no mount for flight, treasure closed).
function onMessage(p)
  if p.packHead ~= 1504 then return end
  local ok, _, text = net.ok(p)
  if ok then
    MirelEventTool.Instance:ChangeActivityChannel()
  else
    net.notice(text)
  end
end
