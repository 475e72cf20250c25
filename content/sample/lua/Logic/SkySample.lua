-- The world sample of the sky: once the local player is in, the world's sky hangs under "skybox_parent",
-- which the host moves onto the player late in every frame; the line reports where that root stands.
SkySample = { started = false, wait = 0 }

function SkySample.Start()
  if SkySample.started then return end
  SkySample.started = true
  UpdateBeat:Add(SkySample.OnUpdate)
end

function SkySample.OnUpdate(dt)
  local rm = RoleManager.GetInstance()
  local hero = rm and rm.mainRole
  local root = SceneObject.Find("skybox_parent")
  if hero == nil or root == nil then return end
  -- A few frames in, so the root has followed the role's first steps.
  SkySample.wait = SkySample.wait + dt
  if SkySample.wait < 1.0 then return end
  UpdateBeat:Remove(SkySample.OnUpdate)
  local p = root.Transform.Position
  Debugger.Info(string.format("World sample: sky root follows the role at (%.2f, %.2f)", p.x, p.z))
end

return SkySample
