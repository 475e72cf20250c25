-- The sample's two stages, switched through the loading screen: the login stage, then after login the
-- world stage, and back. StageFlow.Start() enters the login stage once the scripts run; the login reply
-- calls StageFlow.OnLogin(). Without a web API to log in through, the login stage logs in by itself.

StageFlow = { rounds = 0, maxRounds = 2, done = false, timer = nil, action = nil, beat = false }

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
end

function LoginStage:onShow()
  note(self, "onShow")
  PreLoadingScene.inPreloading = false
  PreLoadingScene.DestroySelf()
  if StageFlow.rounds >= StageFlow.maxRounds then
    StageFlow.done = true
    Debugger.Info("Sample stage flow done")
    return
  end
  if Config.User_Config.web_url == "" then
    StageFlow.After(1.0, StageFlow.OnLogin)
  end
end

WorldStage = { stageName = "WorldStage", transitScene = "PreLoading" }

function WorldStage:onEnter(screen, loader)
  note(self, "onEnter")
  -- Stands in for the world chunks around the start point.
  loader:AddLoader(Norvanta.Resources.LoadDelayAsync.New(1.2), 30)
end

function WorldStage:onExit()
  note(self, "onExit")
end

function WorldStage:onShow()
  note(self, "onShow")
  PreLoadingScene.inPreloading = false
  PreLoadingScene.DestroySelf()
  StageFlow.rounds = StageFlow.rounds + 1
  StageFlow.After(2.0, StageFlow.BackToLogin)
end

local function switch(stage, tips)
  PreLoadingScene.prealoadingTips = tips
  PreLoadingScene.inPreloading = true
  manager():LoadSceneViaPreloading(stage)
end

function StageFlow.Start()
  switch(LoginStage, "Preparing the gate...")
end

function StageFlow.OnLogin()
  switch(WorldStage, "Entering the world...")
end

function StageFlow.BackToLogin()
  switch(LoginStage, "Back to the gate...")
end
