-- The developer tools sample (VEXA_SAMPLE_FLOW=devtools): shows the debug overlay, enters developer mode
-- and reads back what the host reports.
DevToolsSample = {}

function DevToolsSample.Start()
  local dm = DebugManager.Instance
  if dm == nil then
    Debugger.Warning("DevToolsSample: no DebugManager in the scene")
    return
  end
  dm:ShowHideDebugInfo(true)
  dm:SetDevelopMode()
  Debugger.Info("DevToolsSample: developMode " .. tostring(dm.developMode))
end

return DevToolsSample
