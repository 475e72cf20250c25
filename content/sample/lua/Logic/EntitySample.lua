-- The world sample of the entity host: asks the dev server to enter map 1001 and turns its enter, move
-- and leave messages into the host's enter records and calls.
require "Logic/EntityScripts"

EntitySample = { entered = 0, refused = 0, moves = 0, ignoredMoves = 0, leaves = 0, started = false }

local Msg = { EnterWorld = 1201, EntityEnter = 1202, EntityLeave = 1203, EntityMove = 1204 }
Define.Msg.EnterWorld = Msg.EnterWorld
Define.MsgType[Msg.EntityEnter] = "vexa.sample.EntityEnter"
Define.MsgType[Msg.EntityLeave] = "vexa.sample.EntityLeave"
Define.MsgType[Msg.EntityMove] = "vexa.sample.EntityMove"

local Kind = { Self = 1, Player = 2, Npc = 3, Monster = 4, Pet = 5, Drop = 6 }

local function registry()
  return RoleManager.GetInstance()
end

local function num(v) return v or 0 end

-- Whether the binding takes index writes on host maps: found out on the first entry, not tried on each.
local indexWrites

local function fillInts(map, list)
  for _, e in ipairs(list or {}) do
    local key, value = e.key, num(e.value)
    if indexWrites == nil then
      indexWrites = pcall(function() map[key] = value end)
    end
    if indexWrites then
      map[key] = value
    elseif not map:ContainsKey(key) then
      map:Add(key, value)
    end
  end
end

local function playerSync(msg)
  local sync = Aoi.Aoi_syncplayer.New()
  sync.shape = num(msg.shape)
  sync.name = msg.name or ""
  sync.speed = num(msg.speed)
  sync.dir = num(msg.dir)
  sync.hpmax = num(msg.hp)
  sync.modeltype = num(msg.model_type)
  sync.clothesColor = { r = 1, g = 1, b = 1, a = 1 }
  sync.hairColor = { r = 0, g = 0, b = 0, a = 1 }
  fillInts(sync.int_extend_info, msg.int_extend)
  return sync
end

local function npcSync(msg, static)
  local sync = Aoi.Aoi_syncnpc.New()
  sync.npcno = num(msg.npc_no)
  sync.shape = num(msg.shape)
  sync.name = msg.name or ""
  sync.speed = num(msg.speed)
  sync.dir = num(msg.dir)
  sync.hpmax = num(msg.hp)
  sync.isstatic = static and 1 or 0
  sync.extend = msg.extend or ""
  sync.ownerid = msg.owner_id or ""
  return sync
end

-- Past the scene entity bound the registry refuses an enter record (counted, logged once a second): the
-- record is looked at by its head only, so nothing of a refused one is decoded, built or kept.
function EntitySample.AdmitEnter(head)
  if head.kind == Kind.Self or registry():AdmitEnter(head.id) then return true end
  EntitySample.entered = EntitySample.entered + 1
  EntitySample.refused = EntitySample.refused + 1
  return false
end

-- One enter message becomes the record of its kind, handed to the registry.
function EntitySample.OnEnter(msg)
  EntitySample.entered = EntitySample.entered + 1
  ENTITYCREATE.extras[msg.id] = msg
  local kind = msg.kind
  local rm = registry()
  local record
  if kind == Kind.Self then
    record = Aoi.S2c_aoi_addself.New()
    record.map_no = EntitySample.mapNo or 1001
    record.sync = playerSync(msg)
    rm.curSceneNo = EntitySample.mapNo or 1001
  elseif kind == Kind.Player then
    record = Aoi.S2c_aoi_addplayer.New()
    record.sync = playerSync(msg)
  elseif kind == Kind.Npc or kind == Kind.Monster then
    record = Aoi.S2c_aoi_addnpc.New()
    record.sync = npcSync(msg, kind == Kind.Npc)
  elseif kind == Kind.Pet then
    record = Aoi.S2c_aoi_addpet.New()
    local sync = Aoi.Aoi_syncpet.New()
    sync.ownerid = msg.owner_id or ""
    sync.shape = num(msg.shape)
    sync.name = msg.name or ""
    sync.speed = num(msg.speed)
    sync.dir = num(msg.dir)
    sync.hpmax = num(msg.hp)
    sync.extend = msg.extend or ""
    record.sync = sync
    record.follow = num(msg.follow)
  elseif kind == Kind.Drop then
    record = Aoi.S2c_aoi_additem.New()
    record.name = msg.name or ""
    record.effectName = msg.effect_name or ""
    record.itemType = msg.item_type or 0
    local sync = Aoi.Aoi_syncitem.New()
    sync.shape = num(msg.shape)
    sync.dropx = num(msg.drop_x)
    sync.dropz = num(msg.drop_z)
    record.sync = sync
  else
    Debugger.Warning("EntitySample: enter record of unknown kind " .. tostring(kind))
    return
  end
  record.id = msg.id
  record.x = num(msg.x)
  record.z = num(msg.z)
  if kind ~= Kind.Drop then record.hp = num(msg.hp) end
  local ok, err = pcall(function()
    -- A skill's summoned object is built at once, without a model.
    if kind == Kind.Monster and num(msg.summoned) ~= 0 then rm:AddSummoSkillEntity(record) else rm:AddEntityToScene(record) end
  end)
  if not ok then
    Debugger.Error("EntitySample: " .. msg.id .. " could not enter: " .. tostring(err))
  end
end

function EntitySample.OnLeave(msg)
  EntitySample.leaves = EntitySample.leaves + 1
  ENTITYCREATE.extras[msg.id] = nil
  registry():DeleteObjectsById(msg.id, false)
end

-- Ids whose ignored moves were logged: a server moving entities the client refused (a flood past the
-- entity bound) gets one line per id, not one per move; the set starts over when it grows large.
local ignoredLogged, ignoredCount = {}, 0

function EntitySample.OnMove(msg)
  EntitySample.moves = EntitySample.moves + 1
  local entity = RoleManager.GetSceneEntityById(msg.id)
  if entity == nil or entity.move == nil then
    EntitySample.ignoredMoves = EntitySample.ignoredMoves + 1
    local id = tostring(msg.id)
    if not ignoredLogged[id] then
      if ignoredCount >= 4096 then ignoredLogged, ignoredCount = {}, 0 end
      ignoredLogged[id], ignoredCount = true, ignoredCount + 1
      Debugger.Warning("EntitySample: a move for " .. id .. ", which is not on the map, is ignored")
    end
    return
  end
  -- Kinds: 0 walking, 1 stop within r, 2 a position correction, 3 stand and face an angle.
  local kind = num(msg.kind)
  if kind == 2 then
    entity.move:MoveError(num(msg.x), num(msg.z))
  elseif kind == 3 then
    entity.move:StopToDir(num(msg.angle))
  elseif msg.stop or kind == 1 then
    local r = num(msg.r)
    entity.move:MoveStop(num(msg.x), num(msg.z), num(msg.heading), Time.RealtimeSinceStartup, r > 0 and r or 0.5)
  else
    entity.move:MoveStart(num(msg.x), num(msg.z), num(msg.heading), Time.RealtimeSinceStartup)
  end
end

function EntitySample.WaitForModels()
  if ModelSample.state == "done" then
    UpdateBeat:Remove(EntitySample.WaitForModels)
    EntitySample.waiting = false
    EntitySample.Start()
  end
end

function EntitySample.Start()
  if EntitySample.started then return end
  -- The model sample empties the shared model pools once it is through; the world fills after that.
  if ModelSample ~= nil and ModelSample.state ~= "idle" and ModelSample.state ~= "done" then
    if not EntitySample.waiting then
      EntitySample.waiting = true
      UpdateBeat:Add(EntitySample.WaitForModels)
    end
    return
  end
  EntitySample.started = true
  Network.AddHandler(Msg.EntityEnter, EntitySample.OnEnter)
  Network.AddGate(Msg.EntityEnter, "vexa.sample.EntityEnterHead", EntitySample.AdmitEnter)
  Network.AddHandler(Msg.EntityLeave, EntitySample.OnLeave)
  Network.AddHandler(Msg.EntityMove, EntitySample.OnMove)
  if not Network.LoadProto() then
    Debugger.Warning("EntitySample: no protocol; the world stays empty")
    return
  end
  registry():AfterLoading()
  Network.Send(Msg.EnterWorld, "vexa.sample.EnterWorld", { map_no = 1001 })
  Debugger.Info("EntitySample: entering map 1001")
  EntitySample.reportIn = 6.0
  UpdateBeat:Add(EntitySample.OnUpdate)
end

function EntitySample.OnUpdate(dt)
  if EntitySample.reportIn == nil then return end
  EntitySample.reportIn = EntitySample.reportIn - dt
  if EntitySample.reportIn <= 0 then
    EntitySample.reportIn = nil
    EntitySample.Report()
  end
end

-- What the registry holds, read back from the host.
function EntitySample.Report()
  local count = RoleManager.sceneEntities.Count
  Debugger.Info("EntitySample: " .. count .. " entities in the scene after " .. EntitySample.entered
    .. " enter records, " .. EntitySample.moves .. " moves and " .. EntitySample.leaves .. " leaves")
end

return EntitySample
