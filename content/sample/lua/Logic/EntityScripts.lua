-- The script modules the entity host calls by name: ENTITYCREATE (set-up and model-loaded steps) and the
-- registry events, which the scripts add to the host's EntityData class table; what they saw is kept in
-- SceneEntities.

ENTITYCREATE = { extras = {}, added = {}, deleted = {} }
SceneEntities = { inScene = {} }
FIGHTMGR = FIGHTMGR or {}

local function extra(record)
  return ENTITYCREATE.extras[record.id] or {}
end

local function fill(data, record, name)
  local e = extra(record)
  data.name = name or e.name or ""
  if e.res_type and e.res_type ~= 0 then data:SetKeyValue("ResType", e.res_type) end
  if e.npc_type and e.npc_type ~= 0 then data:SetKeyValue("NpcType", e.npc_type) end
  if e.tomb_shape and e.tomb_shape ~= 0 then data:SetKeyValue("TombBossShape", e.tomb_shape) end
  data:SetKeyValue("ModelScale", 1)
  data:SetKeyValue("headNameYoffset", 2.2)
  -- Text values as the server sends them; the host reads numbers out of text where it needs them.
  for _, kv in ipairs(e.text_extend or {}) do
    if kv.key and kv.key ~= "" then data:SetKeyValue(kv.key, kv.value or "") end
  end
end

function ENTITYCREATE.InitSelfData(data, record) fill(data, record) end
function ENTITYCREATE.InitPlayerData(data, record)
  fill(data, record)
  -- 0: an assembled avatar, whose looks the refreshes may change.
  data:SetKeyValue("modeltype", record.sync ~= nil and record.sync.modeltype or 0)
end
function ENTITYCREATE.InitNpcData(data, record) fill(data, record) end
function ENTITYCREATE.InitPetData(data, record) fill(data, record) end
function ENTITYCREATE.InitItemData(data, record) fill(data, record, record.name) end
-- The map's client NPCs stand 1.8 high; their name sits just above.
function ENTITYCREATE.InitClientNpcData(data, npcNo)
  data:SetKeyValue("ResType", 4)
  data:SetKeyValue("headNameYoffset", 2.1)
end

function ENTITYCREATE.InitCanAttack(entity)
  entity.canHeroAttack = entity.entityTypeInt == 4
end

function ENTITYCREATE.AddHero(entity)
  Debugger.Info("ENTITYCREATE.AddHero " .. entity.Name)
end

function ENTITYCREATE.AddPlayer(entity)
  ENTITYCREATE.added[#ENTITYCREATE.added + 1] = entity.Name
end

function ENTITYCREATE.AddNpc(entity)
  ENTITYCREATE.added[#ENTITYCREATE.added + 1] = entity.Name
end

function ENTITYCREATE.OnEntityModelLoadFinish(entity) end
function ENTITYCREATE.InitGuard(entity, guard) end

function ENTITYCREATE.UpdateDeleteObjects(id)
  ENTITYCREATE.deleted[#ENTITYCREATE.deleted + 1] = id
end

function FIGHTMGR.DoAfterSkill(entity) end
function FIGHTMGR.DoAfterBreakSkill(entity, stopped) end
function FIGHTMGR.ShowFightPreSKill(area, extend) end

-- The registry's events: what the host registered, read back from the entity itself.
function EntityData.AddSceneEntity(entity)
  SceneEntities.inScene[entity.id] = entity.Name
  Debugger.Info("EntityData.AddSceneEntity " .. entity.Name)
end

function EntityData.DeleteScenenEntity(id)
  SceneEntities.inScene[id] = nil
  Debugger.Info("EntityData.DeleteScenenEntity " .. tostring(id))
end
