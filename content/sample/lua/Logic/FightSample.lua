-- The fight sample: the main role walks up to the monsters, casts its skills at the nearest one (the server
-- answers with hits, buffs and hit points), queues a second cast into the first, dodges once, and the
-- monsters near it attack back. Every log line reports what the host answered.
require "Logic/EntityScripts"

FightSample = { started = false, clock = nil, next = 1, casts = 0, watched = {}, reacting = {}, hp = {} }

local Msg = { CastSkill = 1301, SkillStart = 1302, Hit = 1303, BuffChange = 1304, EntityHp = 1305, MoveReport = 1101 }
Define.MsgType[Msg.SkillStart] = "vexa.sample.SkillStart"
Define.MsgType[Msg.Hit] = "vexa.sample.Hit"
Define.MsgType[Msg.BuffChange] = "vexa.sample.BuffChange"
Define.MsgType[Msg.EntityHp] = "vexa.sample.EntityHp"

-- Where the main role stands for the fight: beside monster 3001.
FightSample.stand = { x = -9.2, z = -7.4 }

-- The scripts' skill tables; "role" and "monster" are folders, so a start by id finds SkillLibrary/{folder}/{id}.
FightSample.skills = {
  [1001] = { ID = 1001, Name = "Swing", SkillResPath = "role", SkillTime = 1000, BeforeHurtTime = 0, CD = 1, ConAtt = {}, MoveLength = 1.5, ConMoveLength = {} },
  [1002] = { ID = 1002, Name = "Beam", SkillResPath = "role", SkillTime = 1400, BeforeHurtTime = 0, CD = 2, ConAtt = {}, MoveLength = 1.5, ConMoveLength = { -1.0 } },
  [2001] = { ID = 2001, Name = "Claw", SkillResPath = "monster", SkillTime = 700, BeforeHurtTime = 0, ConAtt = {}, ConMoveLength = {} },
}

-- The one schedule of the fight flow, in seconds after the fight starts. Later samples add their steps
-- after these (the dodge, then the mount).
FightSample.schedule = {
  { at = 0.0, step = "cast", skill = 1001 },
  { at = 0.5, step = "queue", skill = 1002 },
  { at = 2.5, step = "cast", skill = 1001 },
  { at = 5.0, step = "cast", skill = 1002 },
  { at = 7.5, step = "cast", skill = 1001 },
  { at = 10.0, step = "cast", skill = 1001 },
  { at = 12.5, step = "cast", skill = 1002 },
  { at = 15.0, step = "dodge" },
  { at = 18.0, step = "ride" },
  { at = 22.0, step = "dismount" },
}

local function log(text) Debugger.Info("Fight sample: " .. text) end

local function registry() return RoleManager.GetInstance() end

local function hero() return registry().mainRole end

local function entityOf(id) return RoleManager.GetSceneEntityById(id) end

local function pos(e) return e.Transform.Position end

local function nearestMonster()
  local role = hero()
  if role == nil then return nil end
  local rp = pos(role)
  local best, bestD
  for _, m in pairs(RoleManager.monsters) do
    if m ~= nil and m.skillCtrl ~= nil then
      local p = pos(m)
      local d = (p.x - rp.x) ^ 2 + (p.z - rp.z) ^ 2
      if bestD == nil or d < bestD then best, bestD = m, d end
    end
  end
  return best
end

-- Damage and reaction read-backs of a monster, registered once per controller.
local function watch(entity)
  local ctrl = entity.skillCtrl
  if ctrl == nil or FightSample.watched[entity.id] == ctrl then return end
  FightSample.watched[entity.id] = ctrl
  local name = entity.Name
  ctrl:RegisterDamage(function(hp, kind)
    if hp < 0 then log("damage " .. hp .. " on " .. name) end
  end, true)
end

function FightSample.Cast(skill, queue)
  local role = hero()
  if role == nil or role.skillCtrl == nil then return end
  local ctrl = role.skillCtrl
  local target = nearestMonster()
  local tp = target and pos(target) or pos(role)
  if queue then
    local started = ctrl:UseSkillById(tostring(skill), true)
    if not started and ctrl.m_WaitQueue.Count == 1 and ctrl.m_WaitQueue[0] == tostring(skill) then
      log("queued " .. ctrl.m_WaitQueue[0])
    elseif not started then
      log("dropped " .. skill)
    end
  else
    local rp = pos(role)
    ctrl:UseSkillByTabel(FightSample.skills[skill], Vector3.New(tp.x, tp.y, tp.z), Vector3.New(rp.x, rp.y, rp.z), true, target, 0)
  end
  FightSample.casts = FightSample.casts + 1
  Network.Send(Msg.CastSkill, "vexa.sample.CastSkill", { skill = skill, target = target and target.id or "", x = tp.x, z = tp.z })
end

function FightSample.Dodge()
  local role = hero()
  if role == nil or role.skillCtrl == nil then return end
  local p = pos(role)
  role.skillCtrl:StopSkill(p.x + 1.5, p.z, "dodge")
  log("dodge to " .. string.format("%.1f", role.skillCtrl.m_Moveto.x) .. " in state " .. tostring(role.skillCtrl.CurState))
end

function FightSample.OnSkillStart(msg)
  local caster = entityOf(msg.caster)
  if caster == nil or caster.skillCtrl == nil then return end
  local target = entityOf(msg.target)
  caster.skillCtrl:UseSkillByTabel(FightSample.skills[msg.skill] or FightSample.skills[2001],
    Vector3.New(msg.point_x or 0, 0, msg.point_z or 0), Vector3.New(msg.start_x or 0, 0, msg.start_z or 0), false, target, 0)
end

function FightSample.OnHit(msg)
  local target = entityOf(msg.target)
  if target == nil or target.skillCtrl == nil then
    Debugger.Warning("Fight sample: hit on unknown " .. tostring(msg.target))
    return
  end
  if target.entityTypeInt == 4 then watch(target) end
  local hit = {
    showHp = msg.show_hp or 0, hpType = msg.hp_type or 0, hpNum = msg.hp_num or 0,
    backPosX = msg.back_x or 0, backPosZ = msg.back_z or 0,
    divideTime = msg.divide_time or {}, divideNum = msg.divide_num or {},
    HurtType = msg.hurt_type or {}, hitSounds = msg.hit_sounds or {}, hitSoundVolume = 1,
  }
  target.skillCtrl:ExecuteHit(hit, msg.attacker_kind or 0)
  if target.entityTypeInt == 4 then FightSample.reacting[target.id] = 1.0 end
end

function FightSample.OnBuff(msg)
  local e = entityOf(msg.id)
  if e == nil or e.buffMgr == nil then return end
  if msg.add then
    e.buffMgr:AddBuff(msg.buff, msg.eff or 0)
    if e.buffMgr:HasBuff(msg.buff) then log("buff " .. msg.buff .. " on " .. e.Name) end
  else
    e.buffMgr:RemoveBuff(msg.buff)
    if not e.buffMgr:HasBuff(msg.buff) then log("buff " .. msg.buff .. " off") end
  end
end

function FightSample.OnHp(msg)
  FightSample.hp[msg.id] = msg.hp
end

-- The controllers' callbacks of the main role: what started and what ended, read from the host.
local function bindHero(role)
  local ctrl = role.skillCtrl
  ctrl:RegisterSkillNotice(function(id) log("started " .. id) end, true)
  ctrl:RegisterSkillEnd(function(done)
    local cur = ctrl.m_curSkill
    if cur ~= nil then log("ended " .. cur.skillId) end
  end, true)
end

local baseDoAfterSkill = FIGHTMGR.DoAfterSkill
function FIGHTMGR.DoAfterSkill(entity)
  if entity ~= nil and entity.entityTypeInt == 4 and not FightSample.monsterEnded then
    FightSample.monsterEnded = true
    log("DoAfterSkill " .. entity.Name)
  end
  if baseDoAfterSkill then baseDoAfterSkill(entity) end
end

local function ready()
  local role = hero()
  -- The model's mesh comes a few frames after the model itself; a fight started before it swings unseen.
  if role == nil or role.skillCtrl == nil or role.charRes == nil or role.charRes.MeshRoot == nil then return false end
  local count = 0
  for _, m in pairs(RoleManager.monsters) do
    if m ~= nil and m.charRes ~= nil then count = count + 1 end
  end
  return count > 0
end

function FightSample.OnUpdate(dt)
  if FightSample.clock == nil then
    if not ready() then return end
    local role = hero()
    role.move:MoveOnDir(Vector3.New(FightSample.stand.x, 0, FightSample.stand.z), false)
    local p = pos(role)
    Network.Send(Msg.MoveReport, "vexa.sample.MoveReport", { kind = 2, x = p.x, z = p.z, heading = 0 })
    bindHero(role)
    FightSample.clock = 0
    log("main role at " .. string.format("%.1f, %.1f", p.x, p.z))
  end
  FightSample.clock = FightSample.clock + dt
  local step = FightSample.schedule[FightSample.next]
  while step ~= nil and FightSample.clock >= step.at do
    FightSample.next = FightSample.next + 1
    if step.step == "cast" then FightSample.Cast(step.skill, false)
    elseif step.step == "queue" then FightSample.Cast(step.skill, true)
    elseif step.step == "dodge" then FightSample.Dodge()
    elseif FightSample.steps and FightSample.steps[step.step] then FightSample.steps[step.step](step)
    end
    step = FightSample.schedule[FightSample.next]
  end
  for id, left in pairs(FightSample.reacting) do
    local e = entityOf(id)
    local cur = e and e.skillCtrl and e.skillCtrl.m_curSkill
    if cur ~= nil and cur.m_skillType == 2 then
      FightSample.reacting[id] = nil
      if not FightSample.reacted then
        FightSample.reacted = true
        log(e.Name .. " reacts " .. cur.skillId)
      end
    else
      left = left - dt
      FightSample.reacting[id] = left > 0 and left or nil
    end
  end
end

function FightSample.Start()
  if FightSample.started then return end
  FightSample.started = true
  Network.AddHandler(Msg.SkillStart, FightSample.OnSkillStart)
  Network.AddHandler(Msg.Hit, FightSample.OnHit)
  Network.AddHandler(Msg.BuffChange, FightSample.OnBuff)
  Network.AddHandler(Msg.EntityHp, FightSample.OnHp)
  UpdateBeat:Add(FightSample.OnUpdate)
  Debugger.Info("Fight sample: waiting for the world")
end

return FightSample
