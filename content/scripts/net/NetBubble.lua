-- Bubble treasure: the answer to a catch (1032).
local net = require "NetCommon"

-- 1032: int catches left today; refused: activity closed or no catches left.
function onMessage(p)
  if p.packHead ~= 1032 then return end
  local ok, _, text = net.ok(p)
  if ok then
    MirelEventTool.Instance:CatchBubble()
  else
    net.notice(text)
  end
end
