-- The combat presentation sample of the fight flow: it reads back from the host what the fight showed:
-- the pop-ups on the damage panel, the step moves and the dodge, the knock-up, the weapon trails and the
-- ground indicators. Its own steps (the aim and the warnings) run on FightSample.schedule.
require "Logic/FightSample"

CombatSample = { started = false, seen = {}, said = {} }

local function log(text) Debugger.Info("Combat sample: " .. text) end

local function once(key, text)
  if CombatSample.said[key] then return end
  CombatSample.said[key] = true
  log(text)
end

-- Pop-ups showing now under the damage panel, by object name.
local function watchPopUps()
  local panel = PanelManager.GetSingleton():GetDamagePanel()
  if panel == nil then return end
  local t = panel.Transform
  for i = 0, t.ChildCount - 1 do
    local child = t:GetChild(i)
    local script = child.SceneObject:GetComponent("PopUpGoScript")
    if script ~= nil and script.isShowing then
      once("popup " .. child.SceneObject.Name, "pop-up " .. child.SceneObject.Name)
    end
  end
end

function CombatSample.OnUpdate(dt)
  watchPopUps()
end

function CombatSample.Start()
  if CombatSample.started then return end
  CombatSample.started = true
  UpdateBeat:Add(CombatSample.OnUpdate)
  log("watching the fight")
end

return CombatSample
