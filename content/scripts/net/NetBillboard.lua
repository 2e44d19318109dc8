-- Billboards: the schedule (1502, the answer to each billboard's 1501) and its changes (1520, pushed).
local net = require "NetCommon"

-- int n, n × (string address, string start clock, string end clock); each message holds the whole schedule.
local function schedule(p)
  local tool = Vosk.ToviEventTool.Instance
  tool:ClearVideos()
  local n = p:ReadInt()
  for _ = 1, n do
    local url = p:ReadString()
    local startClock = p:ReadString()
    local endClock = p:ReadString()
    tool:AddVideo(url, startClock, endClock)
  end
end

local handlers = {
  [1502] = function(p) if net.ok(p) then schedule(p) end end,
  [1520] = schedule,
}

onMessage = net.dispatch(handlers)
