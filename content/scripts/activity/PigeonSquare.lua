-- The pigeon square: inside it the capture button catches the pigeons below "Pigeons"; a caught pigeon flies off.
local fn = nil

local function catch()
  local pigeon = SearchSystem.Target
  if pigeon == nil then return end
  pigeon:SetActive(false)
  Vosk.PopUpWindowTool.Instance:ShowPopUpWindow("捕捉成功！")
end

function onTriggerEnter(other)
  if not other.GameObject:CompareTag("Player") then return end
  fn = Vosk.SearchFunction()
  fn.functionType = 1 -- Search: the pigeon function waits for its creator to set it
  SearchSystem.Offer(fn, catch)
end

function onTriggerExit(other)
  if not other.GameObject:CompareTag("Player") or fn == nil then return end
  SearchSystem.Withdraw(fn)
  fn = nil
end
