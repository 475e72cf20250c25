-- The subsystem samples of each VEXA_SAMPLE_FLOW, started once the world stage shows. Each module
-- listed here is required and its Start() called, in order; a failing sample is logged and skipped.

SampleFlows = {
  -- flow name -> sample modules (each defines a global table with Start())
  world = { "Logic/ModelSample", "Logic/EntitySample", "Logic/AvatarSample", "ui/WidgetSample", "Logic/KindsSample", "Logic/SkySample" },
  relogin = { "Logic/ReloginSample" },
  move = { "Logic/EntitySample", "Logic/MoveSample", "Logic/EmoteSample" },
  fight = { "Logic/EntitySample", "Logic/FightSample", "Logic/CombatSample", "Logic/SpawnSample" },
  crowd = { "Logic/EntitySample", "Logic/CrowdSample" },
  camera = { "Logic/CameraSample" },
  cutscene = { "Logic/EntitySample", "Logic/CutsceneSample" },
  field = { "stages/FieldStage" },
  helpers = { "Logic/HelperSample" },
  devtools = { "Logic/DevToolsSample" },
  platform = { "Logic/PlatformSample" },
  started = false,
}

function SampleFlows.Start(flow)
  if SampleFlows.started then return end
  SampleFlows.started = true
  local list = SampleFlows[flow]
  if type(list) ~= "table" then
    Debugger.Error("Sample flow " .. tostring(flow) .. " is unknown")
    return
  end
  Debugger.Info("Sample flow " .. flow .. ": " .. #list .. " samples")
  for _, module in ipairs(list) do
    Game.Try(module, function()
      local sample = require(module)
      if type(sample) ~= "table" then
        local name = string.match(module, "([^/]+)$")
        sample = _G[name]
      end
      sample.Start()
    end)
  end
end
