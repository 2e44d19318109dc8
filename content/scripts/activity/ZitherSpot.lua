-- The zither spot: standing on its mat offers "弹奏", which sits the player down at the instrument.
local PlayId = 60010
local button = nil

local function drop()
  if button ~= nil then
    InteractiveScript.Instance:DestroyButton(button)
    button = nil
  end
end

function onTriggerEnter(other)
  if button ~= nil or not other.GameObject:CompareTag("Player") then return end
  button = InteractiveScript.Instance:CreateButton(PlayId, function()
    button = nil
    PlayMusicManager.Instance:OpenPlayMusic()
  end, true)
end

function onTriggerExit(other)
  if other.GameObject:CompareTag("Player") then drop() end
end

function onDestroy() drop() end
