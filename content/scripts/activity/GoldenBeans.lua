-- The village's golden beans: each bean below this object gets its type id, 1, 2, 3, ... in order.
function start()
  local t = self.Transform
  for i = 0, t.ChildCount - 1 do
    local bean = t:GetChild(i).GameObject:GetComponent("GoldenBean")
    if bean ~= nil then bean:SetCurTypeId(i + 1) end
  end
end
