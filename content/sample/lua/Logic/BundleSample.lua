-- The bundle sample: the crate template from its bundle through the script pool, music and a button sound.
BundleSample = { crate = nil, respawned = false, placed = false, played = false }

local CrateAsset = "templates/crate"

local function note(text)
  Debugger.Info("BundleSample: " .. text)
end

-- Starts the music and the button sound; the crate comes with the world stage.
function BundleSample.Start()
  local sound = Vexa.LuaHelper.GetSoundManager()
  if sound == nil then
    Debugger.Warning("BundleSample: no sound manager")
    return
  end
  sound:PlayBGM("town", 0.5)
  sound:PlayUISound("button-down")
  BundleSample.played = true
  note("music and button sound started")
end

-- Spawns the crate, gives it back to the pool and spawns it again, then puts it in front of the camera.
-- A stage switch takes the scene's objects with it, so each world stage spawns its own.
function BundleSample.OnWorldShown()
  local pool = LuaCachePool.cache
  if BundleSample.crate ~= nil then pool:DestroyFromLua(BundleSample.crate) end
  local crate = LuaCachePool.LoadPrefabDynamical(CrateAsset, nil)
  if crate == nil then
    Debugger.Warning("BundleSample: no " .. CrateAsset .. " in the bundles")
  else
    note("spawned " .. crate.Name)
    pool:DestroyFromLua(crate)
    note("despawned, still pooled: " .. tostring(not pool.luaPool:IsSpawned(crate)))
    crate = LuaCachePool.LoadPrefabDynamical(CrateAsset, nil)
    BundleSample.respawned = crate ~= nil and pool.luaPool:IsSpawned(crate)
    note("respawned " .. tostring(BundleSample.respawned))
    BundleSample.crate = crate
    BundleSample.PlaceInView()
  end
end

-- Puts the crate a few metres in front of the current main camera (the world stage's camera once it shows).
function BundleSample.PlaceInView()
  local crate = BundleSample.crate
  local camera = Camera.Main
  if crate == nil or camera == nil then return end
  local t = camera.Transform
  local p, f = t.Position, t.Forward
  crate.Transform.Position = { x = p.x + f.x * 8, y = 0.5, z = p.z + f.z * 8 }
  BundleSample.placed = true
  note("placed in view of " .. camera.SceneObject.Name)
end
