-- The water panel's mount button: opens the player's mount list.
function start()
  self.GameObject:GetComponent("Button").OnClick:AddListener(function()
    Vosk.VoskKestTool.Instance:ShowUIPanel("MountUIPanel_Prefab_MountPanel")
  end)
end
