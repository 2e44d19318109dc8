-- Shared reading of the game server's messages. Every reply starts with an int code: 0 is success, any other
-- code is followed by the server's message. Pushes carry no code.
local M = {}

function M.notice(text)
  Vosk.PopUpWindowTool.Instance:ShowPopUpWindow(text)
end

-- Reads the reply code. On a failure logs it and returns false, the code and the server's message.
function M.ok(p)
  local code = p:ReadInt()
  if code == 0 then return true end
  local text = ""
  if p.Readable >= 2 then text = p:ReadString() end
  TarnSDK.Log.Warning("消息 " .. p.packHead .. " 被拒绝：" .. code .. " " .. text)
  return false, code, text
end

-- Reads the reply code; a refusal is shown in the notice. True when the reply reads on.
function M.okOrNotice(p)
  local ok, _, text = M.ok(p)
  if not ok then M.notice(text) end
  return ok
end

-- A script's message handler: the handler of the message's id, if it has one.
function M.dispatch(handlers)
  return function(p)
    local h = handlers[p.packHead]
    if h then h(p) end
  end
end

return M
