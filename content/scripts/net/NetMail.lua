-- Flying-pigeon mail: a letter that arrives (push 1120), the answer to a sent one (1102), an opened letter (1106)
-- and the own letters (1110). The panels are filled on the frame after they have appeared.
local net = require "NetCommon"

local RECEIVE_PANEL = "Mail_Prefab_UIMailReceivePanel"
local SYSTEM_PANEL = "MailSystem_Prefab_NewMailPanel"
local TIPS_PANEL = "Prefab/Mirel/UI/UIMessage"
local SEPARATOR = "/bt/"

local handlers = {}
local letter -- the opened letter waiting for its panel
local letters -- the own letters waiting for the mail system panel

-- The title and content of a mail text: split at the first separator.
local function split(text)
  local i = string.find(text, SEPARATOR, 1, true)
  if not i then return text, "" end
  return string.sub(text, 1, i - 1), string.sub(text, i + #SEPARATOR)
end

local function textAt(panel, path)
  local t = panel.Transform:Find(path)
  if t == nil then return nil end
  return t.GameObject:GetComponent("Text")
end

local function setText(panel, path, value)
  local t = textAt(panel, path)
  if t ~= nil then t.Value = value end
end

local function stamp(seconds)
  return os.date("%Y-%m-%d %H:%M", seconds)
end

-- The tips dialog shows the text its opener leaves in TipsString.
local function tips(text)
  TarnSDK.UIMassagePanel.TipsString = text
  local form = TarnSDK.UIManage.form
  if form:GetUIForms(TIPS_PANEL) ~= nil then form:HideUI(TIPS_PANEL) end
  form:LoadUIByAddress(TIPS_PANEL)
end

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
  if net.okOrNotice(p) then tips("发送成功") end
end

-- 1106: int mail id, int sender id, string sender name, string text, long sent at.
handlers[1106] = function(p)
  if not net.ok(p) then return end
  local mailId, senderId, name, text, sentAt = p:ReadInt(), p:ReadInt(), p:ReadString(), p:ReadString(), p:ReadLong()
  local title, content = split(text)
  letter = { id = mailId, sender = name .. "（ID:" .. senderId .. "）", title = title, content = content, time = stamp(sentAt) }
end

-- 1110: int n, then n × (int mail id, int sender id, string sender name, string text, long sent at, int read).
handlers[1110] = function(p)
  if not net.ok(p) then return end
  local list = {}
  for i = 1, p:ReadInt() do
    local mailId, senderId, name, text, sentAt, read = p:ReadInt(), p:ReadInt(), p:ReadString(), p:ReadString(), p:ReadLong(), p:ReadInt()
    local title = split(text)
    list[i] = { id = mailId, name = name, title = title, time = stamp(sentAt), read = read == 1 }
  end
  letters = list
end

local function showLetter(panel, l)
  setText(panel, "Sender", "来自：" .. l.sender)
  setText(panel, "MailTitle", l.title)
  setText(panel, "Content", l.content)
  setText(panel, "Time", l.time)
end

local function open(mailId)
  local tool = MirelEventTool.Instance
  tool.curMailID = mailId
  tool:OpenReceiveMail()
end

-- One row per letter: the first child of the list is the hidden row the others copy.
local function showLetters(panel, list)
  local content = panel.Transform:Find("MailList/Content")
  if content == nil then return end
  local proto = content:GetChild(0)
  for i, l in ipairs(list) do
    local row
    if i < content.ChildCount then row = content:GetChild(i).GameObject else row = Utility.CloneComponent(proto.GameObject:GetComponent("Button")).GameObject end
    row:SetActive(true)
    local mark = l.read and "" or "● "
    row.Transform:Find("Text").GameObject:GetComponent("Text").Value = mark .. l.name .. "：" .. l.title
    -- The time has a line of its own, so a long title never pushes it onto a wrapped line.
    local time = row.Transform:Find("Time")
    if time ~= nil then time.GameObject:GetComponent("Text").Value = l.time end
    local button = row:GetComponent("Button")
    button.OnClick:RemoveAllListeners()
    local id = l.id
    button.OnClick:AddListener(function() open(id) end)
  end
  for i = #list + 1, content.ChildCount - 1 do content:GetChild(i).GameObject:SetActive(false) end
  local empty = panel.Transform:Find("MailList/Empty")
  if empty ~= nil then empty.GameObject:SetActive(#list == 0) end
end

function update()
  if letter == nil and letters == nil then return end
  local form = TarnSDK.UIManage.form
  if letter ~= nil then
    local panel = form:GetUIForms(RECEIVE_PANEL)
    if panel ~= nil then
      showLetter(panel, letter)
      letter = nil
    end
  end
  if letters ~= nil then
    local panel = form:GetUIForms(SYSTEM_PANEL)
    if panel ~= nil then
      showLetters(panel, letters)
      letters = nil
    end
  end
end

onMessage = net.dispatch(handlers)
