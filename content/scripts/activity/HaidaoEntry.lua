-- The gate to the island battle area in the first village: the local player walking in is taken to the island
-- and shown the battle panel.
function onTriggerEnter(other)
  if other.GameObject:CompareTag("Player") then
    ActivityManager.Instance:ToHaidao()
  end
end
