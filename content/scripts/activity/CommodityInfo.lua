-- The commodity panel: the "_Supermarket" row of the stand the player stands at.
local function text(path, value)
  self.Transform:Find(path).GameObject:GetComponent("Text").Value = value
end

function start()
  local row = SupermarketTable.GetCommodityData(TarnSDK.Player.curCommodityIndex)
  if row == nil then return end
  text("Name", row.Name)
  text("Price", "￥" .. row.Price)
  text("Place", "产地：" .. row.Place)
  text("Factory", "厂家：" .. row.Factory)
  text("Desc", row.Desc)
end
