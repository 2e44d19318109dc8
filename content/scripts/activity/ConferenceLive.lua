-- The live-stream screen outside the conference hall: standing before it watches the channel's stream (the stage
-- through the live camera, listening only); stepping away leaves it. NetConference handles the answers.
local function stream(flag, other)
  if other.GameObject:CompareTag("Player") then
    PymTool.Instance.PostMessage:JoinOrQuitStreaming(flag, PhotonConnect.RoomName)
  end
end

function onTriggerEnter(other) stream(1, other) end

function onTriggerExit(other) stream(0, other) end
