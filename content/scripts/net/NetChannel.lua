-- Activity channels and teams: the server's consent to enter an activity channel (1504) and a left team (1306).
local net = require "NetCommon"

local handlers = {}

-- 1504: int kind; refused: "条件不满足" (no mount for flight, treasure closed).
handlers[1504] = function(p)
  if net.okOrNotice(p) then MirelEventTool.Instance:ChangeActivityChannel() end
end

-- 1306: int session user id. Leaving a team leaves its voice room too.
handlers[1306] = function(p)
  if not net.ok(p) then return end
  local tool = MirelEventTool.Instance
  if tool.CurRanksVoiceRoomID ~= "" then tool:JoinRanksSwitchVoice(nil, true) end
end

onMessage = net.dispatch(handlers)
