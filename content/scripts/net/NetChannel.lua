-- Activity channels: the server's consent to enter one (1504).
local net = require "NetCommon"

-- 1504: int kind; refused: "条件不满足" (no mount for flight, treasure closed).
function onMessage(p)
  if p.packHead ~= 1504 then return end
  if net.okOrNotice(p) then MirelEventTool.Instance:ChangeActivityChannel() end
end
