-- The character model sample: three models queued through the load balancer (the third has no asset and
-- shows the bucket), a walk-to-run cross-fade, the attack clip's event, the shader property sets and a
-- reload after the model pools are recycled. Each line reports what the host answered.
ModelSample = { models = {}, state = "idle", timer = 0 }

local Paths = {
  "RoleModels/Npcs/10001/10001",
  "RoleModels/Monsters/20001/20001",
  "RoleModels/Monsters/29999/29999",
}

local function note(text)
  Debugger.Info("ModelSample: " .. text)
end

function ModelSample.Start()
  local RE = Norvanta.RoleEntity
  local camera = Camera.Main
  local origin, forward, right = { x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }, { x = 1, y = 0, z = 0 }
  if camera ~= nil then
    local t = camera.Transform
    origin, forward, right = t.Position, t.Forward, t.Right
  end
  for i, path in ipairs(Paths) do
    local model = RE.ACharacterEntity.CreateEntity("CharacterNormalEntity")
    local side = (i - 2) * 1.6
    model.MainTransform.Position = {
      x = origin.x + forward.x * 9 + right.x * side, y = 0, z = origin.z + forward.z * 9 + right.z * side }
    local entry = { path = path, model = model, loaded = false }
    model.OnLoadFinish = function(m) entry.loaded = true end
    ModelSample.models[i] = entry
    model:InitEntity(path)
  end
  ModelSample.state = "loading"
  UpdateBeat:Add(ModelSample.OnUpdate)
end

local function allLoaded()
  for _, e in ipairs(ModelSample.models) do
    if not e.loaded then return false end
  end
  return true
end

function ModelSample.OnUpdate(dt)
  local s = ModelSample.state
  local npc = ModelSample.models[1] and ModelSample.models[1].model
  if s == "loading" then
    if not allLoaded() then return end
    for _, e in ipairs(ModelSample.models) do
      note("loaded " .. e.path .. " bucket=" .. tostring(e.model.isBucket))
    end
    npc:Play("walk")
    ModelSample.state, ModelSample.timer = "walk", 0.6
  elseif s == "walk" then
    ModelSample.timer = ModelSample.timer - dt
    if ModelSample.timer > 0 then return end
    npc:Crossfade("run")
    ModelSample.state = "fade"
  elseif s == "fade" then
    if npc:IsPlaying("walk") or not npc:IsPlaying("run") then return end
    note("crossfade walk -> run done")
    npc:Play("attack")
    ModelSample.state = "attack"
  elseif s == "attack" then
    if Norvanta.RoleEntity.AnimationEventLog.CountOn(npc.MeshRoot.SceneObject) == 0 then return end
    npc:PlayQueue("idle")
    local shaders = ShaderManager.Instance
    shaders:LoadPropertys({ "Monster", "MonsterElite" })
    local monster = ModelSample.models[2].model
    shaders:SetMaterialProperty(monster.MainMaterial:Get(0), 4)
    shaders:SetMaterialProperty(Material.New("Lumacraft/actor"), 6)
    Norvanta.PoolCache.CacheManager.GetInstance():RecycleAll()
    ModelSample.state, ModelSample.timer = "recycled", 0.5
  elseif s == "recycled" then
    ModelSample.timer = ModelSample.timer - dt
    if ModelSample.timer > 0 then return end
    -- The recycle took the spawned models with the pools; each loads again into fresh pools.
    for _, e in ipairs(ModelSample.models) do
      e.loaded = false
      e.model:OnLoad(e.path)
    end
    ModelSample.state = "reload"
  elseif s == "reload" then
    if not allLoaded() or not npc.IsLoaded then return end
    note("reloaded after cache recycle")
    npc:Play("idle")
    ModelSample.state = "done"
    UpdateBeat:Remove(ModelSample.OnUpdate)
  end
end

return ModelSample
