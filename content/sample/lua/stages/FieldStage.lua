-- The streamed field (VEXA_SAMPLE_FLOW=field): from the world stage the sample switches to the field stage
-- through the chunked-map loading screen, which loads the map's base scene "field_Base" first (the stage's
-- scene name "field" followed by "_Base"). "onEnter" adds the chunks around
-- the start; once shown the map streams around a target flown in a loop at 12 m/s. The log reports what the
-- chunks say of themselves (polled every 0.5 s) and a teleport across the map.

FieldStage = {
  stageName = "field", transitScene = "PreLoadingChunk",
  speed = 12, radius = 80, centre = { x = 128, z = 128 }, angle = 0,
  poll = 0, elapsed = 0, teleportAt = 30, teleport = nil, moving = false,
  states = {}, streamedIn = 0, streamedOut = 0,
}

local function note(what)
  Debugger.Info("Stage FieldStage." .. what)
end

local function point(angle)
  local c, r = FieldStage.centre, FieldStage.radius
  return { x = c.x + r * math.cos(angle), y = 0, z = c.z + r * math.sin(angle) }
end

function FieldStage.Start()
  PreLoadingChunkScene.prealoadingTips = "Crossing into the field..."
  PreLoadingChunkScene.inPreloading = true
  Vexa.LuaHelper.GetSceneManager():LoadChunkScene(FieldStage)
end

function FieldStage:onEnter(screen, loader)
  note("onEnter")
  local map = Norvanta.Scene.SuperScene.FindActive()
  if map == nil then
    Debugger.Error("Field: field_Base holds no SuperScene")
    return
  end
  FieldStage.map = map
  map:InitScene(point(FieldStage.angle), loader, true)
end

function FieldStage:onExit()
  note("onExit")
  FieldStage.moving = false
end

function FieldStage:onShow()
  note("onShow")
  PreLoadingChunkScene.DestroySelf()
  local flyer = SceneObject.Find("Flyer")
  if flyer == nil or FieldStage.map == nil then
    Debugger.Error("Field: no flyer or no map to stream around")
    return
  end
  FieldStage.flyer = flyer
  flyer.Transform.Position = point(FieldStage.angle)
  FieldStage.map:LookAt(flyer.Transform)
  FieldStage.Poll()
  FieldStage.moving = true
  UpdateBeat:Add(FieldStage.OnUpdate)
end

-- Logs the chunks whose scene came in or went since the last poll, as the chunks report it.
function FieldStage.Poll()
  local map = FieldStage.map
  local count = Norvanta.Scene.SuperSceneChunks.Count(map)
  for i = 0, count - 1 do
    local chunk = Norvanta.Scene.SuperSceneChunks.Get(map, i)
    local name = chunk.ChunkData.SceneName
    local active = chunk.IsActive
    if active and not FieldStage.states[name] then
      FieldStage.streamedIn = FieldStage.streamedIn + 1
      Debugger.Info("Field: streamed in " .. name)
    elseif not active and FieldStage.states[name] then
      FieldStage.streamedOut = FieldStage.streamedOut + 1
      Debugger.Info("Field: streamed out " .. name)
    end
    FieldStage.states[name] = active
  end
end

function FieldStage.OnUpdate(dt)
  if not FieldStage.moving then return end
  FieldStage.elapsed = FieldStage.elapsed + dt
  FieldStage.poll = FieldStage.poll + dt
  if FieldStage.poll >= 0.5 then
    FieldStage.poll = 0
    FieldStage.Poll()
  end

  local pending = FieldStage.teleport
  if pending ~= nil then
    if pending:IsDone() then
      FieldStage.teleport = nil
      FieldStage.map:LookAt(FieldStage.flyer.Transform)
      Debugger.Info("Field: teleport done, " .. Norvanta.Scene.SuperSceneChunks.ActiveCount(FieldStage.map) .. " chunks in")
    end
    return
  end

  if FieldStage.teleportAt ~= nil and FieldStage.elapsed >= FieldStage.teleportAt then
    FieldStage.teleportAt = nil
    FieldStage.angle = FieldStage.angle + math.pi
    local p = point(FieldStage.angle)
    Debugger.Info(string.format("Field: teleport to (%.0f, %.0f)", p.x, p.z))
    FieldStage.flyer.Transform.Position = p
    FieldStage.teleport = FieldStage.map:GotoPosition(p)
    return
  end

  FieldStage.angle = FieldStage.angle + FieldStage.speed / FieldStage.radius * dt
  FieldStage.flyer.Transform.Position = point(FieldStage.angle)
end

return FieldStage
