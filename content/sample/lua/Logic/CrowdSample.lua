-- The crowd sample (VEXA_SAMPLE_FLOW=crowd): the dev server enters a crowd of players and monsters on map 1001
-- (a tenth of them walking); every 300 frames this logs how many entities the registry holds and the median
-- and 95th-percentile frame work time the host measured over those frames.

CrowdSample = { frames = 0, started = false }

local Period = 300

function CrowdSample.Start()
  if CrowdSample.started then return end
  CrowdSample.started = true
  UpdateBeat:Add(CrowdSample.OnUpdate)
end

function CrowdSample.OnUpdate(dt)
  CrowdSample.frames = CrowdSample.frames + 1
  if CrowdSample.frames % Period ~= 0 then return end
  local count = RoleManager.sceneEntities.Count
  local median = Time.FramePercentileMs(50)
  local p95 = Time.FramePercentileMs(95)
  Debugger.Info(string.format("Crowd sample: %d entities, frame median %.1f ms, 95th %.1f ms", count, median, p95))
end

return CrowdSample
