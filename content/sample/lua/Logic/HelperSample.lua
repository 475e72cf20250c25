-- The host helpers seen from a script: each line logs what the host gave back.

HelperSample = {}

function HelperSample.Start()
  EngineTools.clipboard = "vexa-sample"
  Debugger.Info("Helper sample: clipboard reads back '" .. tostring(EngineTools.clipboard) .. "'")

  local size = EngineTools.screenSize
  Debugger.Info("Helper sample: screen " .. tostring(size.x or size.X) .. "x" .. tostring(size.y or size.Y))

  local camera = Camera.Main
  if camera ~= nil then
    local corners = EngineTools.GetWorldCorners(camera, 10)
    local again = EngineTools.GetSides(camera, 10)
    Debugger.Info("Helper sample: main camera outline shares one array: " .. tostring(corners ~= nil and corners == again))
  else
    Debugger.Info("Helper sample: no main camera")
  end

  local manager = Vexa.LuaHelper.GetCutsceneManager()
  Debugger.Info("Helper sample: cutscene manager is the single instance: " .. tostring(manager == Vexa.CutsceneManager.Instance))

  local r = Vexa.Util.Random(1, 3)
  Debugger.Info("Helper sample: random number within [1, 3): " .. tostring(r >= 1 and r < 3))

  local called = false
  local action = Vexa.LuaHelper.Action(function() called = true end)
  Debugger.Info("Helper sample: host callback made: " .. tostring(action ~= nil))
end

return HelperSample
