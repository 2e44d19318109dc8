-- The treasure field: inside it the capture button picks up the treasure boxes below "Boxes" (each box is
-- revealed rising from the ground and turns into a star), and the compass points at the nearest box left.
local CompassKey = "DigTrrasure_Prefab_ComPassPopUp"
local fn = nil

local function nearestBox(from)
  local boxes = self.Transform:Find("Boxes")
  local best, bestDistance = nil, math.huge
  for i = 0, boxes.ChildCount - 1 do
    local box = boxes:GetChild(i)
    if box.GameObject.ActiveSelf then
      local d = System.Numerics.Vector3.Distance(box.Position, from)
      if d < bestDistance then best, bestDistance = box, d end
    end
  end
  return best
end

-- Turns the compass arrow to the nearest box, as seen from the player's heading; hides it when none is left.
local function pointCompass()
  local avatar = PlayerPhotonManager.LocalPlayerInstance
  if avatar == nil then return end
  local box = nearestBox(avatar.Transform.Position)
  local utility = OST.UtilityScript()
  if box == nil then
    utility:HideComPassPopUp()
    return
  end
  utility:ShowComPassPopUp()
  local popup = TarnSDK.UIManage.form:GetUIForms(CompassKey)
  if popup == nil then return end
  local at = avatar.Transform.Position
  local bearing = math.deg(math.atan(box.Position.X - at.X, box.Position.Z - at.Z)) - avatar.Transform.EulerAngles.Y
  popup:GetComponent("ComPass"):ArrowDoRotation(System.Numerics.Vector3(0, 0, -bearing))
end

local function pickUp()
  local box = SearchSystem.Target
  if box == nil then return end
  box:SetActive(false)
  OST.UtilityScript():ShowTreasureBox()
  fn:UpdateButtonContent()
  pointCompass()
end

function onTriggerEnter(other)
  if not other.GameObject:CompareTag("Player") then return end
  fn = TreasureFunction()
  SearchSystem.Offer(fn, pickUp)
  pointCompass()
end

function onTriggerExit(other)
  if not other.GameObject:CompareTag("Player") or fn == nil then return end
  SearchSystem.Withdraw(fn)
  fn = nil
  OST.UtilityScript():HideComPassPopUp()
end
