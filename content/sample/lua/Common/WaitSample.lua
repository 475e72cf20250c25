-- The coroutine waits seen from a script: one coroutine steps frames, waits seconds and the end of a
-- frame, then logs what the host's clock read back at each point.

WaitSample = {}

function WaitSample.Start()
  coroutine.start(function()
    local frame0, time0 = Time.FrameCount, Time.Now
    coroutine.step(2)
    local stepped = Time.FrameCount - frame0
    coroutine.wait(0.5)
    local waited = Time.Now - time0
    local frame1 = Time.FrameCount
    coroutine.waitforendofframe()
    Debugger.Info(string.format("Script waits: %d frames stepped, %.2f s waited, end of frame %d (asked in frame %d)",
      stepped, waited, Time.FrameCount, frame1))
  end)
end

return WaitSample
