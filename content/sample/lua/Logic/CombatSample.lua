-- The combat presentation sample of the fight flow: it reads back from the host what the fight showed:
-- the pop-ups on the damage panel, the step moves and the dodge, the knock-up, the weapon trails and the
-- ground indicators. Its own steps (the aim and the warnings) run on FightSample.schedule.
require "Logic/FightSample"

CombatSample = { started = false, seen = {}, said = {}, flung = {} }

local Msg = { Die = 1221 }
Define.MsgType[Msg.Die] = "vexa.sample.EntityDie"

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

local function hero() return Vexa.RoleManager.GetInstance().mainRole end

-- The main role's clip-event injector: its step and dodge counts, and how far the role got.
local function watchMoves()
  local role = hero()
  local ctrl = role and role.skillCtrl
  local injector = ctrl and ctrl.eventInjector
  if injector == nil then return end
  local p = role.Transform.Position
  if injector.stepMoves > 0 and not CombatSample.said.step then
    if CombatSample.stepFrom == nil then CombatSample.stepFrom = { x = p.x, z = p.z } end
    local d = math.sqrt((p.x - CombatSample.stepFrom.x) ^ 2 + (p.z - CombatSample.stepFrom.z) ^ 2)
    if d > 0.5 and not injector.Moveing then once("step", "step moved " .. role.Name) end
  end
  if injector.dodgeMoves > 0 and not CombatSample.said.dodge then
    if CombatSample.dodgeFrom == nil then CombatSample.dodgeFrom = { x = p.x, z = p.z } end
    local d = math.sqrt((p.x - CombatSample.dodgeFrom.x) ^ 2 + (p.z - CombatSample.dodgeFrom.z) ^ 2)
    if d > 0.5 then once("dodge", "dodge moved " .. role.Name) end
  end
end

-- A death from the server: the punch flag marks the monster for the knock-up before it dies.
function CombatSample.OnDie(msg)
  local entity = Vexa.RoleManager.GetSceneEntityById(msg.id)
  if entity == nil then return end
  entity.punchAway = msg.punch == true
  entity:Dead()
  local punch = entity.SceneObject:GetComponent("PunchAway")
  if punch ~= nil and punch.punches > 0 then
    local p = entity.Transform.Position
    CombatSample.flung[msg.id] = { entity = entity, punch = punch, x = p.x, y = p.y, z = p.z, top = p.y }
  end
end

-- A flung monster is reported once it has left the ground and come away from where it died.
local function watchFlung()
  for id, f in pairs(CombatSample.flung) do
    if f.entity == nil or not f.punch.isPunching then
      CombatSample.flung[id] = nil
    else
      local p = f.entity.Transform.Position
      if p.y > f.top then f.top = p.y end
      local d = math.sqrt((p.x - f.x) ^ 2 + (p.z - f.z) ^ 2)
      if f.top > f.y + 0.3 and d > 0.5 then
        once("flung", "flung " .. f.entity.Name)
        CombatSample.flung[id] = nil
      end
    end
  end
end

function CombatSample.OnUpdate(dt)
  watchPopUps()
  watchMoves()
  watchFlung()
end

function CombatSample.Start()
  if CombatSample.started then return end
  CombatSample.started = true
  Network.AddHandler(Msg.Die, CombatSample.OnDie)
  UpdateBeat:Add(CombatSample.OnUpdate)
  log("watching the fight")
end

return CombatSample
