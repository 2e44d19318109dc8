-- The role-stage compound panel: the player's materials of the five stage rules (merge ids 5 to 9) are fetched
-- when it opens; a stage button shows that rule's materials in the grid; Compound merges the chosen ones.
local grid

local function tool() return Vosk.VoskLuaTool.Instance end
local function popup(text) Vosk.PopUpWindowTool.Instance:ShowPopUpWindow(text) end

-- Showing the grid again refills it from the fetched materials of its rule, every one unchosen.
local function show(rule)
  grid.currentRoleStage = rule
  grid.GameObject:SetActive(false)
  grid.GameObject:SetActive(true)
end

local function fetch(rule)
  tool():GetUserAllProductEntity(TarnSDK.Player.userID, function()
    if rule ~= 0 then show(rule) end
  end)
end

local function button(path)
  return self.Transform:Find(path).GameObject:GetComponent("Button")
end

function start()
  grid = self.Transform:Find("Scroll View").GameObject:GetComponent("RoleStateCompoundScrollView")
  local stages = self.Transform:Find("Stage")
  for i = 0, stages.ChildCount - 1 do
    local rule = 5 + i
    stages:GetChild(i).GameObject:GetComponent("Button").OnClick:AddListener(function() show(rule) end)
  end
  button("CompoundButton").OnClick:AddListener(function()
    if grid.currentRoleStage == 0 then popup("请选择权益等级") return end
    tool():SendCompoundData(grid, function(ok)
      popup(ok and "合成成功" or "合成失败")
      fetch(grid.currentRoleStage)
    end)
  end)
  button("BackButton").OnClick:AddListener(function()
    TarnSDK.UIManage.form:DestroyUI(self.GameObject.Name)
  end)
  fetch(0)
end
