-- The end of the default road at a window: the world flow's entities stay, the hero walks by clicks and
-- keys (the host's move controller), and its skills go off from the skill button (drag to aim, release to
-- cast 1002) and from the keys (Space casts 1001, the keypad and Tab 1002). No schedule runs.
require "Logic/FightSample"
require "Logic/CombatSample"

ShowcaseSample = { started = false }

local function log(text) Debugger.Info("Showcase: " .. text) end

function ShowcaseSample.Start()
  if ShowcaseSample.started then return end
  ShowcaseSample.started = true
  FightSample.schedule = {}
  CombatSample.schedule = {}
  -- The panel binds the release when it wakes, so the cast is added before the panel is made.
  local aimed = CombatSample.OnStickUp
  CombatSample.OnStickUp = function(go, data)
    aimed(go, data)
    FightSample.Cast(1002, false)
    log("skill button cast 1002")
  end
  COMMONCTRL = COMMONCTRL or {}
  function COMMONCTRL.SkillByKeyboard(key)
    local skill = key == 32 and 1001 or 1002 -- 32: Space
    FightSample.Cast(skill, false)
    log("key " .. tostring(key) .. " cast " .. skill)
  end
  FightSample.Start()
  CombatSample.Start()
  log("skills on the button and the keys")
end

return ShowcaseSample
