-- The combat presentation sample of the fight flow: it reads back from the host what the fight showed:
-- the pop-ups on the damage panel, the step moves and the dodge, the knock-up, the weapon trails and the
-- ground indicators. Its own steps (the aim and the warnings) run on FightSample.schedule.
require "Logic/FightSample"

CombatSample = { started = false, seen = {}, said = {}, flung = {} }

local Msg = { Die = 1221, PreSkill = 1310 }
Define.MsgType[Msg.Die] = "vexa.sample.EntityDie"
Define.MsgType[Msg.PreSkill] = "vexa.sample.PreSkill"

-- The steps this sample adds to the fight's one schedule: aiming skill 1002 before its cast.
CombatSample.schedule = {
  { at = 4.3, step = "aim", skill = 1002 },
  { at = 4.9, step = "release", skill = 1002 },
}

-- The warning indicators the spawner handed over, by monster object name.
CombatSample.warnings = {}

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
      local label = script.label
      local font = ""
      if label ~= nil and label.Value ~= "" then
        font = " \"" .. label.Value .. "\" in " .. label.Font.Name .. ", " .. label.BitmapQuads.Count .. " character quads"
      end
      once("popup " .. child.SceneObject.Name, "pop-up " .. child.SceneObject.Name .. font)
    end
  end
end

local function hero() return RoleManager.GetInstance().mainRole end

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
  local entity = RoleManager.GetSceneEntityById(msg.id)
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

-- The names of the shown element objects under an indicator's holder, in child order.
local function shown(owner, holderName)
  local holder = owner.Transform:Find(holderName)
  if holder == nil then return "" end
  local names = {}
  for i = 0, holder.ChildCount - 1 do
    local child = holder:GetChild(i).SceneObject
    if child.ActiveSelf then names[#names + 1] = child.Name end
  end
  return table.concat(names, " ")
end

-- The main role's aiming indicator for skill 1002 (a 60 degree cone, range 6), made on first use.
local function aimArea()
  local role = hero()
  if role == nil then return nil end
  local area = role.skillArea
  if area == nil then
    area = role.SceneObject:AddComponent("SkillArea")
    area.player = role.SceneObject
    role.skillArea = area
  end
  area:SetSkillAreaType(SkillAreaType.OuterCircle_InnerSector, 60, 6, 6, 2)
  return area
end

function CombatSample.Aim(step)
  local area = aimArea()
  if area == nil then return end
  area:OnJoystickDownEvent(Vector2.New(0.3, 0.9))
  CombatSample.aiming = area
end

-- Desktop aiming: the skill button is a stick held and dragged with the mouse; the drag from the press
-- point over 100 units of the 720-high canvas is a full deflection.
local stickRadius = 100

SkillStickPanel = {}
function SkillStickPanel.OnDestroy(obj) end
function SkillStickPanel.Awake(obj)
  local button = obj.Transform:Find("skill_1002")
  local bridge = obj:GetComponent("LuaBehaviour")
  if button == nil or bridge == nil then
    Debugger.Error("Combat sample: no skill button to aim with")
    return
  end
  -- The button shows its skill's round icon; the template's rectangle is only its hit area.
  local image = button.SceneObject:GetComponent("Image")
  local icon = Norvanta.Resources.ResourceManager.LoadSpriteFromAtlasBundle(button.SceneObject, "skill_1002", "Atlas/main/main")
  if image ~= nil and icon ~= nil then
    image.Sprite = icon
    log("skill button icon " .. image.Sprite.Name)
  else
    Debugger.Warning("Combat sample: no icon for the skill button")
  end
  bridge:AddOnDown(button.SceneObject, CombatSample.OnStickDown)
  bridge:AddOnDrag(button.SceneObject, CombatSample.OnStickDrag)
  bridge:AddOnUp(button.SceneObject, CombatSample.OnStickUp)
end

local function deflection(data)
  local pixels = stickRadius * Screen.Height / 720
  local dx, dy = (data.Position.x - data.PressPosition.x) / pixels, (data.Position.y - data.PressPosition.y) / pixels
  local len = math.sqrt(dx * dx + dy * dy)
  if len > 1 then dx, dy = dx / len, dy / len end
  return Vector2.New(dx, dy)
end

function CombatSample.OnStickDown(go, data)
  local area = aimArea()
  if area == nil then return end
  CombatSample.stick = area
  area:OnJoystickDownEvent(Vector2.New(0, 0))
end

function CombatSample.OnStickDrag(go, data)
  local area = CombatSample.stick
  if area ~= nil then area:OnJoystickMoveEvent(deflection(data)) end
end

function CombatSample.OnStickUp(go, data)
  local area = CombatSample.stick
  if area == nil then return end
  local names = shown(area.player, "SkillArea")
  local d = area.deltaVec
  log(string.format("skill button aimed at (%.2f, %.2f) with %s", d.x, d.z, names))
  area:OnJoystickUpEvent()
  CombatSample.stick = nil
end

-- The indicator's pieces load in the background; in a slow window they may not all be there at the
-- scheduled release, so the stick is held until the aimed cone shows (at most two more seconds).
local releaseWait = 2

local function release(area)
  local names = shown(area.player, "SkillArea")
  if names ~= "" then once("aim", "SkillArea " .. names) end
  area:OnJoystickUpEvent()
  CombatSample.aiming = nil
  CombatSample.releasing = nil
end

function CombatSample.Release(step)
  local area = CombatSample.aiming
  if area == nil then return end
  CombatSample.releasing = { area = area, left = releaseWait }
end

local function watchRelease(dt)
  local r = CombatSample.releasing
  if r == nil then return end
  r.left = r.left - dt
  local names = shown(r.area.player, "SkillArea")
  if names:find("Sector", 1, true) ~= nil or r.left <= 0 then release(r.area) end
end

local baseShowFightPreSKill = FIGHTMGR.ShowFightPreSKill
function FIGHTMGR.ShowFightPreSKill(area, extend)
  if area ~= nil and area.player ~= nil then CombatSample.warnings[area.player.Name] = area end
  if baseShowFightPreSKill then baseShowFightPreSKill(area, extend) end
end

-- A monster's coming skill: its warning zone fills over the given time from now.
function CombatSample.OnPreSkill(msg)
  local entity = RoleManager.GetSceneEntityById(msg.monster)
  if entity == nil then return end
  local area = CombatSample.warnings[entity.Name]
  if area == nil then return end
  area:SetSkillAreaType(msg.type, msg.angle or 0, msg.radius or 0, msg.len or 0, msg.width or 0, msg.time or 0,
    TimeManager.GetRealTimeSinceStartUp(), msg.rotate or 0)
  local time = msg.time or 0
  CombatSample.warning = { area = area, clock = 0, readAt = time * 0.8, clearAt = time + 0.1 }
end

-- Read back the warning once its fill is well on, and clear it when the blow has landed.
local function watchWarning(dt)
  local w = CombatSample.warning
  if w == nil then return end
  w.clock = w.clock + dt
  if not w.read and w.clock >= w.readAt then
    w.read = true
    if w.area.show and w.area.progress > 0.5 then
      local names = shown(w.area.player, "PreSkillArea")
      if names ~= "" then once("warn " .. names, "PreSkillArea " .. names) end
    end
  end
  if w.clock >= w.clearAt then
    w.area:Clear()
    CombatSample.warning = nil
  end
end

-- The main role's weapon trail while it swings: shown by the action states and sampling.
local function watchTrail()
  local role = hero()
  local action = role and role.roleAction
  if action == nil or not action.trailActive or action.weaponTrails.Count == 0 then return end
  local trail = action.weaponTrails[0]
  if trail.samples <= 3 or trail.TrailMesh == nil or not trail.TrailMesh.ActiveSelf or role.charRes == nil then return end
  local clips = action.attackStatus
  for i = 0, clips.Length - 1 do
    local clip = clips[i]
    if role.charRes:IsPlaying(clip) then
      once("trail " .. clip, "trail active in " .. clip)
      return
    end
  end
end

function CombatSample.OnUpdate(dt)
  watchPopUps()
  watchTrail()
  watchMoves()
  watchFlung()
  watchWarning(dt)
  watchRelease(dt)
end

-- Puts this sample's steps into the fight's schedule, each after the steps due no later.
local function addSteps()
  FightSample.steps = FightSample.steps or {}
  FightSample.steps.aim = CombatSample.Aim
  FightSample.steps.release = CombatSample.Release
  for _, mine in ipairs(CombatSample.schedule) do
    local at = #FightSample.schedule + 1
    for i, step in ipairs(FightSample.schedule) do
      if step.at > mine.at then at = i break end
    end
    table.insert(FightSample.schedule, at, mine)
  end
end

function CombatSample.Start()
  if CombatSample.started then return end
  CombatSample.started = true
  addSteps()
  Network.AddHandler(Msg.Die, CombatSample.OnDie)
  Network.AddHandler(Msg.PreSkill, CombatSample.OnPreSkill)
  UpdateBeat:Add(CombatSample.OnUpdate)
  PanelManager.GetSingleton():CreatePanel("Prefab/Gui/main/SkillStickPanel", 0, WindowsType.other, nil, false, nil)
  log("watching the fight")
end

return CombatSample
