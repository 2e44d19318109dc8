-- The water panel's role-stage button: opens the role-stage compound panel.
function start()
  self.GameObject:GetComponent("Button").OnClick:AddListener(function()
    Vosk.VoskKestTool.Instance:ShowUIPanel("RoleCompoundUIPanel_Prefab_RoleStageCompoundPanel")
  end)
end
