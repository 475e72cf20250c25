-- The spawn sample of the fight flow: the set-ups fill the keys the builds read, two client NPCs, a guard and
-- a preview actor join the server's entities, the plates get a title, icons, a countdown and a speech bubble,
-- and after the fight's dodge the main role mounts and dismounts. Every log line reads back from the host.
require "Logic/EntityScripts"

SpawnSample = { started = false, clock = 0, seen = {}, steps = {}, riding = nil }

local Msg = { RideHorse = 1227 }
Define.MsgType[Msg.RideHorse] = "vexa.sample.RideHorse"

local TitleAtlas = "Atlas/title/title"
local GuardEffect = 74002
local Mount = 30008

local function log(text) Debugger.Info("Spawn sample: " .. text) end
local function plateLog(text) Debugger.Info("Plate sample: " .. text) end
local function mountLog(text) Debugger.Info("Mount sample: " .. text) end

local function registry() return RoleManager.GetInstance() end
local function hero() return registry().mainRole end

-- The set-ups: what the spawner reads back from the entity data.
local baseNpcData, basePetData, baseSelfData = ENTITYCREATE.InitNpcData, ENTITYCREATE.InitPetData, ENTITYCREATE.InitSelfData
function ENTITYCREATE.InitNpcData(data, record)
  baseNpcData(data, record)
  data:SetKeyValue("ModelScale", 1)
  data:SetKeyValue("IsTrigger", 0)
  if record.sync ~= nil and record.sync.isstatic ~= 1 then
    -- Monsters show their plates all the time in this flow, coloured as foes.
    data:SetKeyValue("BloodSType", 2)
    data:SetKeyValue("headNameYoffset", 2.3)
    data:SetKeyValue("ColorType", "1")
  end
end

function ENTITYCREATE.InitPetData(data, record)
  basePetData(data, record)
  data:SetKeyValue("ModelScale", 1)
  data:SetKeyValue("IsTrigger", 0)
  data:SetKeyValue("headNameYoffset", 1.3)
  data:SetKeyValue("sex", 1)
end

function ENTITYCREATE.InitSelfData(data, record)
  baseSelfData(data, record)
  data:SetKeyValue("HorseHeadOffset", 0.3)
end

local baseAddNpc = ENTITYCREATE.AddNpc
function ENTITYCREATE.AddNpc(entity)
  baseAddNpc(entity)
  Debugger.Info("ENTITYCREATE.AddNpc " .. entity.Name)
end

function ENTITYCREATE.AddPet(entity)
  Debugger.Info("ENTITYCREATE.AddPet " .. entity.Name)
end

function Network.SendRideHorse(state)
  Debugger.Info("Network.SendRideHorse " .. tostring(state))
  Network.Send(Msg.RideHorse, "vexa.sample.RideHorse", { ride = state })
end

-- Two client NPCs of the map: one stands, one wanders.
function SpawnSample.AddClientNpcs()
  registry():CreateClientNpcs({
    { Name = "Guide", NpcNo = 901, Speed = 2.5, Shape = 10002, Position = { -6, 0, -3 }, Dir = 90, AutoWalk = 0 },
    { Name = "Walker", NpcNo = 902, Speed = 3.5, Shape = 10003, Position = { -13, 0, -6 }, Dir = 0, AutoWalk = 1, AutoRadius = 3, TimeInterval = 4 },
  })
end

function SpawnSample.AddPreview()
  local white, black = { r = 1, g = 1, b = 1, a = 1 }, { r = 0, g = 0, b = 0, a = 1 }
  registry():AddEntityToScene("Prefab/Entity/ShowActor", "Sample", 1, 1000150, 1000150, 1000150,
    1000150, white, black, 1000150, 1000002, 0, 0, 0, function(actor)
      log("preview " .. actor.Name .. ", registered " .. tostring(RoleManager.GetSceneEntityById(actor.id) ~= nil))
    end)
end

local function once(key, fn)
  if SpawnSample.seen[key] then return end
  if fn() then SpawnSample.seen[key] = true end
end

local function ownPet()
  local role = hero()
  if role == nil then return nil end
  for _, p in pairs(RoleManager.pets) do
    if p ~= nil and p.ownerid == role.id then return p end
  end
  return nil
end

local function plateOf(e)
  return e ~= nil and e.skillCtrl ~= nil and e.skillCtrl.m_headInfo or nil
end

-- What the host built, read back as it comes.
function SpawnSample.Watch()
  once("drop", function()
    for _, item in pairs(RoleManager.Items) do
      if item ~= nil and item.charRes ~= nil and item.charRes.IsLoaded then
        log("drop " .. item.Name .. " loaded, pickable " .. tostring(item.canPick))
        return true
      end
    end
    return false
  end)
  once("guard", function()
    local role = hero()
    local guard = role and role.mGuardAi
    if guard == nil or guard.owner == nil then return false end
    log("guard of " .. guard.owner.Name .. " with " .. guard.effectPath)
    return true
  end)
  once("monsterPlate", function()
    for _, m in pairs(RoleManager.monsters) do
      local plate = plateOf(m)
      if plate ~= nil and m.charRes ~= nil then
        plateLog(m.Name .. " has a plate, HP bar " .. string.format("%.2f", plate.fValue))
        plate:SetHSLJTime(true, 3, 1)
        SpawnSample.countdownPlate = plate
        return true
      end
    end
    return false
  end)
  once("heroPlate", function()
    local role = hero()
    local plate = plateOf(role)
    if plate == nil then return false end
    role.skillCtrl:SetTitleText("Vale Warden")
    role.skillCtrl:ShowBeforNameState(1, true, "ui_title_icon_jiebiao", TitleAtlas)
    role.skillCtrl:ShowBeforNameState(4, true, "ui_title_icon_bossguishu", TitleAtlas)
    plateLog(role.Name .. " shows " .. plate.curShowCnt .. " icons and the title " .. tostring(plate.m_TitleText.Value))
    return true
  end)
  once("speak", function()
    local pet = ownPet()
    if plateOf(pet) == nil or pet.charRes == nil then return false end
    pet:Speak("Right behind you!", 5)
    SpawnSample.speaker = pet
    return true
  end)
  if SpawnSample.speaker ~= nil then
    once("bubble", function()
      local plate = plateOf(SpawnSample.speaker)
      if plate == nil or not plate:JudgeBubbleShow() then return false end
      plateLog("bubble shown " .. SpawnSample.speaker.Name)
      return true
    end)
  end
  if SpawnSample.countdownPlate ~= nil then
    once("countdown", function()
      local plate = SpawnSample.countdownPlate
      if plate.HSLJ_time >= 0 then return false end
      plateLog("countdown ended at " .. tostring(plate.m_SignHSLJTime.Value))
      return true
    end)
  end
end

-- The mount steps of the fight's schedule.
function SpawnSample.steps.ride()
  local role = hero()
  if role == nil then return end
  role:ChangeHorse(Mount)
  -- The saddle joint sits on the mount's spine; the rider's root goes a little below it, so that the
  -- seated rider's hips rest on the back.
  role:SetHorseData(0, -0.6, 0, "")
  role:Ride(true, false)
  SpawnSample.riding = true
end

function SpawnSample.steps.dismount()
  local role = hero()
  if role == nil then return end
  role:Ride(false, false)
  SpawnSample.riding = false
end

local HorseFlag = 128

function SpawnSample.WatchMount()
  local role = hero()
  if role == nil or role.roleState == nil or SpawnSample.riding == nil then return end
  local flagged = role.roleState:IsInState(HorseFlag)
  if SpawnSample.riding then
    once("mounted", function()
      if not flagged then return false end
      local horse = role.horseScript
      mountLog("Horse flag added, mount " .. tostring(horse.id) .. " shader " .. tostring(horse.appliedShader)
        .. ", plate lifted " .. string.format("%.1f", plateOf(role) and plateOf(role).horseOffset.y or 0))
      return true
    end)
    once("rideWalk", function()
      if not SpawnSample.seen.mounted then return false end
      local p = role.Transform.Position
      if not role.move:WalkTo({ x = p.x + 2, y = 0, z = p.z }, 0.3, nil, true, 1, nil, "", false) then
        mountLog("the ride walk did not start")
      end
      return true
    end)
    -- The clips the rider and its mount play on the walk, read back from their models.
    once("rideRun", function()
      local horse = role.horseScript
      if not SpawnSample.seen.rideWalk or not (role.move.isAutoRunning or role.move.isRunning) or horse.charRes == nil then return false end
      local action = role.roleAction
      local name = action:GetEnumNameByKey(action.curStatus)
      local rider = role.charRes:IsPlaying(name) and name or "nothing"
      local mount = horse.charRes:IsPlaying("run") and "run" or (horse.charRes:IsPlaying("idle") and "idle" or "nothing")
      mountLog("rider plays " .. rider .. ", mount plays " .. mount)
      return true
    end)
  else
    once("dismounted", function()
      if flagged then return false end
      mountLog("Horse flag removed, mount kept " .. tostring(role.horseScript.horseGo ~= nil))
      return true
    end)
  end
end

function SpawnSample.OnUpdate(dt)
  if hero() == nil then return end
  SpawnSample.clock = SpawnSample.clock + dt
  if not SpawnSample.spawned and SpawnSample.clock > 1 then
    SpawnSample.spawned = true
    SpawnSample.AddClientNpcs()
    hero():InitGuard(GuardEffect, 0.6, 1.8, 0, 0, 0)
    SpawnSample.AddPreview()
  end
  SpawnSample.Watch()
  SpawnSample.WatchMount()
end

function SpawnSample.Start()
  if SpawnSample.started then return end
  SpawnSample.started = true
  if FightSample ~= nil then
    FightSample.steps = FightSample.steps or {}
    FightSample.steps.ride = SpawnSample.steps.ride
    FightSample.steps.dismount = SpawnSample.steps.dismount
  end
  UpdateBeat:Add(SpawnSample.OnUpdate)
  Debugger.Info("Spawn sample: waiting for the main role")
end

return SpawnSample
