-- Conference hall and live streams: the server's answers open and close their panels and enter the voice room.
local net = require "NetCommon"

local CONFERENCE = "Conference_Prefab_ConferencePanel"
local LIVE = "Conference_Prefab_LivePanel"

local handlers = {}

local function panel(name)
  return TarnSDK.UIManage.form:GetUIForms(name)
end

local function show(name, component)
  Vosk.VoskKestTool.Instance:ShowUIPanel(name)
  local p = panel(name)
  if p == nil then return nil end
  return p:GetComponent(component)
end

local function close(name)
  if panel(name) ~= nil then TarnSDK.UIManage.form:DestroyUI(name) end
end

local function joinConference()
  local c = show(CONFERENCE, "ConferencePanel")
  if c == nil then return end
  c:AddEnterRoomCompleteEvent()
  GMEVoice.JoinVoiceRoom()
end

-- 2102: string room, int host: the administrator's own conference is open.
handlers[2102] = function(p)
  if not net.okOrNotice(p) then return end
  joinConference()
end

-- 2104: int flag (1 joined, 0 left), string room, int participants.
handlers[2104] = function(p)
  if not net.okOrNotice(p) then return end
  if p:ReadInt() == 1 then joinConference() else close(CONFERENCE) end
end

-- 2108: string room: the host closed it.
handlers[2108] = function(p)
  if net.ok(p) then close(CONFERENCE) end
end

-- 2120 (push): string room, int host (0: closed, or the receiver was put out), int mute-all, int participants.
handlers[2120] = function(p)
  p:ReadString()
  if p:ReadInt() == 0 then close(CONFERENCE) end
end

-- 2116: int flag (1 watching, 0 left), string stream, int viewers.
handlers[2116] = function(p)
  if not net.okOrNotice(p) then return end
  if p:ReadInt() == 1 then
    local live = show(LIVE, "LivePanel")
    if live == nil then return end
    live:InitLiveCamera()
    GMEVoice.JoinVoiceRoom()
  else
    local open = panel(LIVE)
    if open ~= nil then open:GetComponent("LivePanel"):RestoreCamera() end
    close(LIVE)
  end
end

onMessage = net.dispatch(handlers)
