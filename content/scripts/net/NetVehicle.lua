-- Vehicles: the answer to equipping one from the backpack (1042).
local net = require "NetCommon"

-- 1042: int vehicle id, int kind (1 flying vehicle, 2 sports car); refused: not owned, or no such vehicle.
function onMessage(p)
  if p.packHead ~= 1042 then return end
  if not net.okOrNotice(p) then return end
  local id = p:ReadInt()
  local kind = p:ReadInt()
  if kind == 1 then
    MirelEventTool.Instance.VehicleIsEquip = true
    MirelEventTool.Instance:SummonVehicle(id)
  elseif kind == 2 then
    Vosk.VoskLuaTool.Instance:SummonSportsCar(id)
  end
end
