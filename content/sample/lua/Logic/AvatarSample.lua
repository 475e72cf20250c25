-- The avatar sample: every player the world sample spawns wears the assembled model (skeleton 1, part set
-- 1000150, weapon 1000002, wings 7) in place of its one-template model, the local player at full atlas size,
-- the others at half; the dev server's ShapeChange messages then change the first other player's look. Each
-- line reports what the host answered.
require "Logic/EntityScripts"

AvatarSample = { started = false, pending = {}, watch = nil, assembled = {} }

local Msg = { ShapeChange = 1205 }
Define.MsgType[Msg.ShapeChange] = "vexa.sample.ShapeChange"

local Look = { skeleton = 1, parts = 1000150, weapon = 1000002, wings = 7 }

local function note(text)
  Debugger.Info("AvatarSample: " .. text)
end

local function entityOf(id)
  return Vexa.RoleManager.GetSceneEntityById(id)
end

local function onAssembled(entity, model)
  local first = not AvatarSample.assembled[entity.Name]
  AvatarSample.assembled[entity.Name] = true
  if not first then return end
  if model.atlasFromCache then note("atlas from cache for " .. entity.Name) end
  if model.IsLoaded and model.MeshRoot ~= nil then
    note("assembled " .. entity.Name)
  else
    note(entity.Name .. " did not assemble")
  end
end

-- The swap waits a frame: the spawner is still inside the old model's finish step when it tells us.
function AvatarSample.Equip(entity, downSampler)
  local RE = Norvanta.RoleEntity
  local old = entity.charRes
  local model = RE.ACharacterEntity.CreateEntity("CharacterPlayerEntity")
  model.SceneObject.Layer = entity.SceneObject.Layer
  model.MainTransform:SetParent(entity.Transform, false)
  model.MainTransform.LocalPosition = { x = 0, y = 0, z = 0 }
  model.downSampler = downSampler
  model.BoneDistanceUpdate = true
  if old ~= nil then
    old:Clear()
    EngineObject.Destroy(old.SceneObject)
  end
  entity.charRes = model
  entity.charData:SetKeyValue("modeltype", 0)
  entity:RefreshCharRes(1, Look.skeleton, function(m) onAssembled(entity, m) end, nil,
    Look.parts, Look.parts, Look.parts, Look.parts, Look.parts, Look.weapon, Look.wings, 0, 0)
end

local function queue(entity, downSampler)
  AvatarSample.pending[#AvatarSample.pending + 1] = { entity = entity, downSampler = downSampler }
end

function AvatarSample.OnUpdate(dt)
  local list = AvatarSample.pending
  if #list > 0 then
    AvatarSample.pending = {}
    for _, p in ipairs(list) do
      Game.Try("AvatarSample.Equip", function() AvatarSample.Equip(p.entity, p.downSampler) end)
    end
  end
  local w = AvatarSample.watch
  if w ~= nil and w.check() then
    AvatarSample.watch = nil
    note(w.text())
  end
end

local function watch(check, text)
  AvatarSample.watch = { check = check, text = text }
end

local function idOf(path, folder)
  return string.match(path or "", folder .. "/(%d+)/") or "none"
end

function AvatarSample.OnShapeChange(msg)
  local e = entityOf(msg.id)
  if e == nil then
    Debugger.Warning("AvatarSample: ShapeChange for unknown " .. tostring(msg.id))
    return
  end
  local kind, value = msg.kind, msg.value or 0
  if kind == "weapon" then
    e:WeaponShowHide(value == 0 and "" or tostring(value), function()
      note("weapon " .. idOf(e.charRes.Weapon, "Weapons"))
    end)
  elseif kind == "wings" then
    e:WingsShowHide(value == 0 and "" or string.format("RoleModels/Wings/%d/%d", value, value), function()
      local wings = e.charRes.Wings
      note(wings == "" and "wings off" or ("wings " .. idOf(wings, "Wings")))
    end)
  elseif kind == "transform" then
    e.isChangeModel = true
    e:SetChangeModel(1, value)
    watch(function() return e.isChangeModelOver end, function() return "transformed into " .. e.changeRes end)
  elseif kind == "cancel" then
    e:CancelChangeModel()
    watch(function() return not e.isChangeModel and e.charRes.IsLoaded end, function() return "own model back" end)
  elseif kind == "aura" then
    local before = AvatarSample.aura
    local effect = e:AddOrRomoveFashionEffect(value, 1)
    AvatarSample.aura = effect
    if effect == nil then
      note("aura " .. value .. " not shown")
    elseif before ~= nil then
      local gone = not before.ActiveInHierarchy or before.Name ~= AvatarSample.auraName
      if gone then note("aura " .. value .. " replaced " .. AvatarSample.auraId) end
    end
    AvatarSample.auraId = value
    if effect ~= nil then AvatarSample.auraName = effect.Name end
  elseif kind == "meditation" then
    e:SetDaZuo(value ~= 0)
    note("meditation " .. (e.charData.daZuo and "on" or "off"))
  elseif kind == "levelup" then
    if e:PlayLvUpEffect() ~= nil then note("level up") end
  end
end

-- One part by itself, textured from its part-texture file, in front of the camera.
local function showPart()
  local part = Norvanta.RoleEntity.ACharacterEntity.CreateEntity("CharacterPlayerPartEntity")
  local camera = Camera.Main
  if camera ~= nil then
    local t = camera.Transform
    part.MainTransform.Position = { x = t.Position.x + t.Forward.x * 6 + t.Right.x * 2.5, y = 0.8,
      z = t.Position.z + t.Forward.z * 6 + t.Right.z * 2.5 }
  end
  part.OnLoadFinish = function(m)
    local mat = m.MainMaterial:Get(0)
    local tex = mat ~= nil and mat:GetTexture("_MainTex") or nil
    if tex ~= nil and string.find(tex.Name, "_MainTex", 1, true) then
      note("part 1000003 shows its part texture " .. tex.Name)
    else
      note("part 1000003 has no part texture")
    end
  end
  part:InitEntity("RoleModels/Weapons/1000003/1000003")
  AvatarSample.part = part
end

function AvatarSample.Start()
  if AvatarSample.started then return end
  AvatarSample.started = true
  showPart()
  local addHero, addPlayer = ENTITYCREATE.AddHero, ENTITYCREATE.AddPlayer
  ENTITYCREATE.AddHero = function(entity)
    addHero(entity)
    queue(entity, 1)
  end
  ENTITYCREATE.AddPlayer = function(entity)
    addPlayer(entity)
    -- Players shown as one whole model keep it.
    local record = ENTITYCREATE.extras[entity.id] or {}
    if (record.model_type or 0) == 0 then queue(entity, 2) end
  end
  Network.AddHandler(Msg.ShapeChange, AvatarSample.OnShapeChange)
  UpdateBeat:Add(AvatarSample.OnUpdate)
end

return AvatarSample
