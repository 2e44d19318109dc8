-- The conference hall's inner volume: the local player walking in opens the channel's conference when allowed to
-- host one, else joins it; walking out leaves the conference it is in. The server's answers open and close the
-- panel (NetConference).
local function localPlayer(other)
  return other.GameObject:CompareTag("Player")
end

function onTriggerEnter(other)
  if not localPlayer(other) then return end
  local post = PymTool.Instance.PostMessage
  if PymTool.isManager then post:StartConference() else post:JoinOrQuitConference(nil, 1) end
end

-- Only while in one: a conference that ended meanwhile has nothing to leave.
function onTriggerExit(other)
  if localPlayer(other) and TarnSDK.UIManage.form:GetUIForms("Conference_Prefab_ConferencePanel") ~= nil then
    PymTool.Instance.PostMessage:JoinOrQuitConference(nil, 0)
  end
end
