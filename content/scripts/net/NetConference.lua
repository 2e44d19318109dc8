-- Conference hall and live streams: the server's answers open and close their panels, enter the voice room and
-- give the host the hall's controls (mute everyone, clear the hall, end the conference).
local net = require "NetCommon"

local CONFERENCE = "Conference_Prefab_ConferencePanel"
local LIVE = "Conference_Prefab_LivePanel"

local handlers = {}
local muted = false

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

local function post()
  return PymTool.Instance.PostMessage
end

local function child(root, path)
  local t = root.Transform:Find(path)
  if t == nil then return nil end
  return t.GameObject
end

local function setText(root, path, text)
  local go = child(root, path)
  if go ~= nil then go:GetComponent("Text").Value = text end
end

local function bind(root, path, action)
  local go = child(root, path)
  if go == nil then return end
  local button = go:GetComponent("Button")
  button.OnClick:RemoveAllListeners()
  button.OnClick:AddListener(action)
end

local function showMuted(p)
  setText(p, "Host/Silence/Text", muted and "解除禁言" or "全体禁言")
end

-- The host's row: shown only to the conference's host.
local function hostControls(host)
  local p = panel(CONFERENCE)
  if p == nil then return end
  local row = child(p, "Host")
  if row == nil then return end
  local mine = tostring(host) == tostring(TarnSDK.Player.userID)
  row:SetActive(mine)
  if not mine then return end
  bind(p, "Host/Silence", function() post():SilenceAll(muted and 0 or 1) end)
  bind(p, "Host/Clear", function() PymTool.Instance:ClearHall() end)
  bind(p, "Host/End", function() post():CloseConference() end)
  showMuted(p)
end

local function showCount(n)
  local p = panel(CONFERENCE)
  if p ~= nil then setText(p, "Title", "会议中（" .. n .. "人）") end
end

local function joinConference()
  if panel(CONFERENCE) ~= nil then return end
  local c = show(CONFERENCE, "ConferencePanel")
  if c == nil then return end
  muted = false
  c:AddEnterRoomCompleteEvent()
  GMEVoice.JoinVoiceRoom()
end

-- Everyone but the host follows mute-all with the microphone.
local function followMute(host, mute)
  local was = muted
  muted = mute == 1
  local p = panel(CONFERENCE)
  if p ~= nil then showMuted(p) end
  if was ~= muted and tostring(host) ~= tostring(TarnSDK.Player.userID) then PymTool.Instance:SetMicState(not muted) end
end

-- 2102: string room, int host: the administrator's own conference is open.
handlers[2102] = function(p)
  if not net.okOrNotice(p) then return end
  p:ReadString()
  local host = p:ReadInt()
  joinConference()
  hostControls(host)
end

-- 2104: int flag (1 joined, 0 left), string room, int participants.
handlers[2104] = function(p)
  if not net.okOrNotice(p) then return end
  if p:ReadInt() == 1 then
    p:ReadString()
    local n = p:ReadInt()
    joinConference()
    showCount(n)
  else
    close(CONFERENCE)
  end
end

-- 2108: string room: the host closed it.
handlers[2108] = function(p)
  if net.okOrNotice(p) then close(CONFERENCE) end
end

-- 2110: string room, int host, int mute-all, int n, n x (int user, int speaking).
handlers[2110] = function(p)
  if not net.okOrNotice(p) then return end
  p:ReadString()
  local host = p:ReadInt()
  local mute = p:ReadInt()
  local n = p:ReadInt()
  followMute(host, mute)
  hostControls(host)
  showCount(n)
end

-- 2112: int flag: mute-all is now on (1) or off (0).
handlers[2112] = function(p)
  if not net.okOrNotice(p) then return end
  muted = p:ReadInt() == 1
  local c = panel(CONFERENCE)
  if c ~= nil then showMuted(c) end
end

-- 2114: int flag: the own speaking mark; a refusal (mute-all) is shown.
handlers[2114] = function(p)
  if net.okOrNotice(p) then TarnSDK.Log.Write("会议发言：" .. p:ReadInt()) end
end

-- 2118: int removed: players put out of the hall.
handlers[2118] = function(p)
  if net.okOrNotice(p) then TarnSDK.Log.Write("会议清场：" .. p:ReadInt() .. "人") end
end

-- 2120 (push): string room, int host (0: closed, or the receiver was put out), int mute-all, int participants.
handlers[2120] = function(p)
  p:ReadString()
  local host = p:ReadInt()
  local mute = p:ReadInt()
  local n = p:ReadInt()
  if host == 0 then
    close(CONFERENCE)
    return
  end
  followMute(host, mute)
  hostControls(host)
  showCount(n)
end

-- 2116: int flag (1 watching, 0 left), string stream, int viewers.
handlers[2116] = function(p)
  if not net.okOrNotice(p) then return end
  if p:ReadInt() == 1 then
    if panel(LIVE) ~= nil then return end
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
