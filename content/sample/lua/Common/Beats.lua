-- Counts the frame beats so that the host and the tests can see them fire.
Beats = { update = 0, late = 0, fixed = 0, lastDelta = 0 }

function Beats.OnUpdate(dt, unscaledDt)
  Beats.update = Beats.update + 1
  Beats.lastDelta = dt
end

function Beats.OnLateUpdate()
  Beats.late = Beats.late + 1
end

function Beats.OnFixedUpdate(fixedDt)
  Beats.fixed = Beats.fixed + 1
end

function Beats.Start()
  UpdateBeat:Add(Beats.OnUpdate)
  LateUpdateBeat:Add(Beats.OnLateUpdate)
  FixedUpdateBeat:Add(Beats.OnFixedUpdate)
end
