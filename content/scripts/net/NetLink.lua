-- The link's own replies: the login bind (1016) and a rename (1012).
local net = require "NetCommon"

local handlers = {}

-- 1016: int 0, int user id, string name, int platform type; refused: int 401, string message.
handlers[1016] = function(p)
  if not net.okOrNotice(p) then return end
  local uid = p:ReadInt()
  local name = p:ReadString()
  TarnSDK.Log.Write("游戏服务器已绑定用户 " .. uid .. " " .. name)
end

-- The personal panel, while it is open: it shows the answer to a name change.
local function personalPanel()
  local panel = TarnSDK.UIManage.form:GetUIForms("PersonalInfo_Prefab_PersonalInfoPanel")
  if panel == nil then return nil end
  return panel:GetComponent("PersonalInfoPanel")
end

-- 1012: string stored name.
handlers[1012] = function(p)
  local ok, _, text = net.ok(p)
  local info = personalPanel()
  if not ok then
    if info ~= nil then info:ChangeNameEvent(text) else net.notice(text) end
    return
  end
  TarnSDK.Player.PlayerName = p:ReadString()
  if info ~= nil then
    info:ChangeNameEvent("修改成功")
    info.changeNamePanel:SetActive(false)
  end
end

onMessage = net.dispatch(handlers)
