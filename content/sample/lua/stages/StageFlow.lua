-- The sample's two stages, switched through the loading screen: the login stage, then after login the
-- world stage, and back. StageFlow.Start() enters the login stage once the scripts run. When a real login
-- runs, set StageFlow.waitForLogin and call StageFlow.OnLogin() from the login reply; otherwise the login
-- stage goes on by itself.

StageFlow = {
  rounds = 0, maxRounds = 2, done = false,
  waitForLogin = false, loggedIn = false, atLogin = false,
  timer = nil, action = nil, beat = false,
  -- VEXA_SAMPLE_FLOW names the subsystem sample that owns the world visit; empty = the stage round trip.
  flow = os.getenv("VEXA_SAMPLE_FLOW") or "",
  -- The round trip's world holds the local player; a host without the entity content turns it off.
  heroInWorld = true,
}

-- Each stage's camera set-up with the scripts' camera settings (where the settings module is loadable).
local function setUpCamera()
  if CameraSettings == nil then pcall(require, "Common/CameraSettings") end
  if CameraSettings ~= nil then CameraSettings.SetUpStage(nil) end
end

local function manager()
  return Vexa.LuaHelper.GetSceneManager()
end

local function note(stage, what)
  Debugger.Info("Stage " .. stage.stageName .. "." .. what)
end

-- Runs action after the given seconds of game time (one pending action at a time).
function StageFlow.After(seconds, action)
  StageFlow.timer = seconds
  StageFlow.action = action
  if not StageFlow.beat then
    StageFlow.beat = true
    UpdateBeat:Add(StageFlow.OnUpdate)
  end
end

function StageFlow.OnUpdate(dt)
  if StageFlow.action == nil then return end
  StageFlow.timer = StageFlow.timer - dt
  if StageFlow.timer <= 0 then
    local action = StageFlow.action
    StageFlow.action = nil
    action()
  end
end

LoginStage = { stageName = "LoginStage", transitScene = "PreLoading" }

function LoginStage:onEnter(screen, loader)
  note(self, "onEnter")
  loader:AddLoader(Norvanta.Resources.LoadDelayAsync.New(0.6), 10)
end

function LoginStage:onExit()
  note(self, "onExit")
  StageFlow.atLogin = false
end

function LoginStage:onShow()
  note(self, "onShow")
  PreLoadingScene.inPreloading = false
  PreLoadingScene.DestroySelf()
  StageFlow.atLogin = true
  setUpCamera()
  if StageFlow.rounds >= StageFlow.maxRounds then
    if StageFlow.done then return end
    StageFlow.done = true
    Debugger.Info("Sample stage flow done")
    -- At a window the road ends in the world with the world flow, where the hero walks by clicks and keys.
    if StageFlow.flow == "" and Vexa.LuaHelper.RoadEndsInWorld() then
      StageFlow.flow = "world"
      StageFlow.showcase = true
      Debugger.Info("Sample stage flow: staying in the world")
      StageFlow.After(1.0, StageFlow.EnterWorld)
    end
    return
  end
  if StageFlow.loggedIn or not StageFlow.waitForLogin then
    StageFlow.GateThenEnterWorld()
  end
end

-- A sample may hold the way into the world at the login stage (the creation preview waits for its model).
function StageFlow.GateThenEnterWorld()
  if StageFlow.loginGate ~= nil then
    local gate = StageFlow.loginGate
    StageFlow.loginGate = nil
    gate(function() StageFlow.After(1.0, StageFlow.EnterWorld) end)
  else
    StageFlow.After(1.0, StageFlow.EnterWorld)
  end
end

WorldStage = { stageName = "WorldStage", transitScene = "PreLoading" }

-- The stage's cutscenes: the showcase group under the cutscene sample, the plain world group otherwise.
local function triggerGroup()
  if StageFlow.flow == "cutscene" then return "Prefab/Cutscene/Triggers_Showcase" end
  return "Prefab/Cutscene/Triggers_World"
end

function WorldStage:onEnter(screen, loader)
  note(self, "onEnter")
  -- The registry is up before the world wakes, so the world's sky hears of the local player.
  RoleManager.GetInstance()
  -- Stands in for the world chunks around the start point.
  loader:AddLoader(Norvanta.Resources.LoadDelayAsync.New(1.2), 30)
  Vexa.LuaHelper.GetCutsceneManager():PreLoadCutscene(triggerGroup(), loader)
end

function WorldStage:onExit()
  note(self, "onExit")
  Vexa.LuaHelper.GetCutsceneManager():ClearAll()
  -- The entities of the world go with it.
  local rm = RoleManager and RoleManager.GetInstance()
  if rm then rm:Clear() end
end

function WorldStage:onShow()
  note(self, "onShow")
  PreLoadingScene.inPreloading = false
  PreLoadingScene.DestroySelf()
  StageFlow.rounds = StageFlow.rounds + 1
  if StageFlow.onWorldShown then StageFlow.onWorldShown() end
  -- The camera sample sets the world stage's camera up itself, to report it.
  if StageFlow.flow ~= "camera" then setUpCamera() end
  if StageFlow.flow ~= "" then
    -- A sample flow stays in the world; its samples move the main role.
    SampleFlows.Start(StageFlow.flow)
    if StageFlow.showcase then
      Game.Try("showcase", function() require("Logic/ShowcaseSample").Start() end)
    end
    Vexa.LuaHelper.GetCutsceneManager():OnCutsceneLoaded()
    return
  end
  if StageFlow.heroInWorld then StageFlow.AddHero() end
  Vexa.LuaHelper.GetCutsceneManager():OnCutsceneLoaded()
  StageFlow.After(2.0, StageFlow.BackToLogin)
end

-- Map 1002, reached over gate 1 in the move sample.
WorldStage2 = { stageName = "WorldStage2", transitScene = "PreLoading" }

function WorldStage2:onEnter(screen, loader)
  note(self, "onEnter")
  loader:AddLoader(Norvanta.Resources.LoadDelayAsync.New(0.6), 30)
end

function WorldStage2:onExit()
  note(self, "onExit")
  local rm = RoleManager and RoleManager.GetInstance()
  if rm then rm:Clear() end
end

function WorldStage2:onShow()
  note(self, "onShow")
  PreLoadingScene.inPreloading = false
  PreLoadingScene.DestroySelf()
  local rm = RoleManager.GetInstance()
  rm:AfterLoading()
  Network.Send(Define.Msg.EnterWorld, "vexa.sample.EnterWorld", { map_no = EntitySample.mapNo or 1002 })
end

-- The round trip's world holds the local player alone, so leaving the world clears a main role.
function StageFlow.AddHero()
  if Aoi == nil or RoleManager == nil then return end
  local ok, err = pcall(function()
    local record = Aoi.S2c_aoi_addself.New()
    record.id = "hero"
    record.map_no = 1001
    local sync = Aoi.Aoi_syncplayer.New()
    sync.shape = 1
    sync.name = "Wanderer"
    sync.speed = 4
    sync.clothesColor = { r = 1, g = 1, b = 1, a = 1 }
    sync.hairColor = { r = 0, g = 0, b = 0, a = 1 }
    -- The avatar wears the sample's one set of parts.
    for _, key in ipairs({ "mapstate", "vip", "evilstate", "apparel_model", "fashion_weapon_model", "xuanbing_model",
        "zuji_model", "guangxiao_model", "ishidexuanbing" }) do
      sync.int_extend_info:Add(key, 0)
    end
    for _, key in ipairs({ "head_model", "clothes_model", "hand_model", "shoes_model", "face_model" }) do
      sync.int_extend_info:Add(key, 1000150)
    end
    sync.int_extend_info:Add("weapon_model", 1000002)
    record.sync = sync
    RoleManager.GetInstance():AddEntityToScene(record)
  end)
  if not ok then Debugger.Error("StageFlow: the local player could not enter: " .. tostring(err)) end
end

local function switch(stage, tips)
  PreLoadingScene.prealoadingTips = tips
  PreLoadingScene.inPreloading = true
  manager():LoadSceneViaPreloading(stage)
end

function StageFlow.EnterStage(stage, tips)
  switch(stage, tips)
end

function StageFlow.Start()
  switch(LoginStage, "Preparing the gate...")
end

-- The login reply: the world stage follows once the login stage is shown.
function StageFlow.OnLogin()
  StageFlow.loggedIn = true
  if StageFlow.atLogin and not StageFlow.done then
    StageFlow.GateThenEnterWorld()
  end
end

function StageFlow.EnterWorld()
  switch(WorldStage, "Entering the world...")
end

function StageFlow.BackToLogin()
  switch(LoginStage, "Back to the gate...")
end
