-- Bubble treasure: the answer to a catch (1032).
local net = require "NetCommon"

-- 1032: int catches left today; refused: activity closed or no catches left.
function onMessage(p)
  if p.packHead ~= 1032 then return end
  if net.okOrNotice(p) then MirelEventTool.Instance:CatchBubble() end
end
