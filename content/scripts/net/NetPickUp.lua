-- Golden beans: the answer to a pick-up (1602).
local net = require "NetCommon"

-- 1602: int type id, int golden beans picked so far; refused: already picked up.
function onMessage(p)
  if p.packHead ~= 1602 then return end
  if net.okOrNotice(p) then
    GoldenBean.PickedUp(p:ReadInt())
  else
    GoldenBean.Refused()
  end
end
