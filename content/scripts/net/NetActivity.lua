-- Activity counters: the bomb-throwing window and the player's bombs, as the game server reports them, and the
-- end of the treasure hunt for players in its channel.
local net = require "NetCommon"

local THROW_BOMB = "throwBomb"
local TREASURE = "treasure"
local handlers = {}

local function setBombs(n)
  TarnSDK.Player.BombCount = n
end

-- 2234: int open (1/0), string start clock, string end clock.
handlers[2234] = function(p)
  if not net.ok(p) then return end
  TarnSDK.Player.ActivityTime = p:ReadInt()
end

-- 2240 (push): string activity name, int open, string start clock, string end clock.
handlers[2240] = function(p)
  local name = p:ReadString()
  local open = p:ReadInt()
  if name == THROW_BOMB then TarnSDK.Player.ActivityTime = open end
  -- A closed treasure hunt puts its players back into the first channel.
  if name == TREASURE and open == 0 and MirelEventTool.Instance:GetCurChannelType() == 2 then
    MirelEventTool.Instance:KickOutChannel()
  end
end

-- 2626: int bombs.
handlers[2626] = function(p)
  if net.ok(p) then setBombs(p:ReadInt()) end
end

-- 2628: int bombs left after making one; refused with "炸弹不足" at none.
handlers[2628] = function(p)
  local ok, code, text = net.ok(p)
  if ok then
    setBombs(p:ReadInt())
  elseif code == 1 then
    setBombs(0)
    net.notice(text)
  end
end

-- 2230: int a, int b (echoed), int bombs.
handlers[2230] = function(p)
  if not net.ok(p) then return end
  p:ReadInt()
  p:ReadInt()
  setBombs(p:ReadInt())
end

onMessage = net.dispatch(handlers)
