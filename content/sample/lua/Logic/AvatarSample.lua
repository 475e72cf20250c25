-- The avatar sample: every player the world sample spawns is an assembled avatar (skeleton 1, part set
-- 1000150, weapon 1000002, wings 7), the local player's atlas at full size, the others' at half; it reports
-- each avatar the host assembled, then the dev server's ShapeChange messages change the first other player's
-- look. Each line reports what the host answered.
require "Logic/EntityScripts"

AvatarSample = { started = false, watch = nil, assembled = {} }

local Msg = { ShapeChange = 1205 }
Define.MsgType[Msg.ShapeChange] = "vexa.sample.ShapeChange"

local function note(text)
  Debugger.Info("AvatarSample: " .. text)
end

local function entityOf(id)
  return RoleManager.GetSceneEntityById(id)
end

-- Only an assembled model has a skeleton path and an atlas of its own; a whole model answers neither.
local function avatarOf(model)
  if model == nil then return nil end
  local ok, skeleton = pcall(function() return model.skeleton end)
  if ok and skeleton ~= nil and skeleton ~= "" then return model end
  return nil
end

local function onAssembled(entity, model)
  local first = not AvatarSample.assembled[entity.Name]
  AvatarSample.assembled[entity.Name] = true
  if not first then return end
  local avatar = avatarOf(model)
  if avatar ~= nil and avatar.atlasFromCache then note("atlas from cache for " .. entity.Name) end
  if avatar ~= nil and avatar.IsLoaded and avatar.MeshRoot ~= nil then
    note("assembled " .. entity.Name)
  else
    note(entity.Name .. " did not assemble")
  end
end

function AvatarSample.OnUpdate(dt)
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
  -- The spawner tells the scripts once the model has loaded.
  ENTITYCREATE.AddHero = function(entity)
    addHero(entity)
    onAssembled(entity, entity.charRes)
  end
  ENTITYCREATE.AddPlayer = function(entity)
    addPlayer(entity)
    -- Players shown as one whole model keep it.
    if entity.charData:GetIntValue("modeltype") == 0 then onAssembled(entity, entity.charRes) end
  end
  Network.AddHandler(Msg.ShapeChange, AvatarSample.OnShapeChange)
  UpdateBeat:Add(AvatarSample.OnUpdate)
end

return AvatarSample
