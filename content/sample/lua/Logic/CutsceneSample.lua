-- The cutscene sample (VEXA_SAMPLE_FLOW=cutscene): the world stage preloads "Triggers_Showcase"; its on-start
-- cutscene 1001 plays once the stage shows; then this sample walks the main role into the volume of 1002 by
-- the tower, consents to it (fading the main view first), shows the plot panels it asks for and, once it is
-- over, asks for 1003, which has no asset. Each line reports what the host gave back.
-- The controllers below are what the cutscene manager calls into; they are defined when the module loads.
CutsceneSample = { played = {}, state = "idle", t = 0, reportIn = nil, started = false }

local Volume = { x = 3, z = 1.5 }

local function note(text)
  Debugger.Info("CutsceneSample: " .. text)
end

local function manager()
  return Vexa.LuaHelper.GetCutsceneManager()
end

local function pm()
  return PanelManager.GetSingleton()
end

Game = Game or {}
Game.isLoadingScene = false

CutsceneTriggerCtrl = CutsceneTriggerCtrl or {}
CutsceneTriggerCtrl.inst = CutsceneTriggerCtrl.inst or {}

-- Consents to every cutscene that has not played yet; 1002 fades the main view in first.
function CutsceneTriggerCtrl.inst:isTrigger(id, triggerType)
  if CutsceneSample.played[id] then return false end
  CutsceneSample.played[id] = true
  if id == 1002 then
    note("consent 1002")
    manager():MainCameraFade(1, 0, 0.5)
  end
  return true
end

CutsceneCtrl = CutsceneCtrl or {}
CutsceneCtrl.inst = CutsceneCtrl.inst or {}

function CutsceneCtrl.inst:hasChangeScene(id)
  return false
end

function CutsceneCtrl.inst:finishCutscene(id)
  note("finished " .. tostring(id))
  if id == 1002 and not Vexa.CutsceneManager.IsPlotPlaying and CutsceneSample.state == "plot" then
    CutsceneSample.AfterPlot()
  end
end

CutsceneHandler = CutsceneHandler or {}
function CutsceneHandler.SendTrigger(id) end

EventManager = EventManager or {}
EventManager.SendEvent = EventManager.SendEvent or function(name, ...) end

HEROSKILLMGR = HEROSKILLMGR or {}
HEROSKILLMGR.SetGuaJi = HEROSKILLMGR.SetGuaJi or function(on) end

COMMONCTRL = COMMONCTRL or {}
local layerState = COMMONCTRL.SetUILayerState
function COMMONCTRL.SetUILayerState(state)
  if CutsceneSample.started then note("UI layer state " .. tostring(state)) end
  if layerState then layerState(state) end
end

-- The panels the cutscenes name. The talk panel and the curtain are drawn; the others report their calls.
local function openPlotPanel(name)
  local ok, err = pcall(function() pm():CreatePanel("Prefab/Gui/plot/" .. name, 0, WindowsType.plot, nil, false, nil) end)
  if not ok then Debugger.Warning("CutsceneSample: " .. name .. " not shown: " .. tostring(err)) end
end

PlotTalkPanel = PlotTalkPanel or {}
function PlotTalkPanel.OnDestroy(obj) end
function PlotTalkPanel.show(talkId, cutscene)
  note("talk " .. tostring(talkId))
  openPlotPanel("PlotTalkPanel")
end

CurtainPanel = CurtainPanel or {}
function CurtainPanel.OnDestroy(obj) end
function CurtainPanel.show()
  note("curtain")
  openPlotPanel("CurtainPanel")
end

SectionPanel = SectionPanel or {}
function SectionPanel.show(section, fade, from, to) note("section " .. tostring(section)) end

FadePanel = FadePanel or {}
function FadePanel.show(from, to, duration) note("fade panel " .. tostring(from) .. " to " .. tostring(to)) end

-- Holds the cutscene for a second, then plays it on.
PlotWaitPanel = PlotWaitPanel or {}
function PlotWaitPanel.show(cutscene)
  note("waiting panel; cutscene state " .. tostring(cutscene.State))
  CutsceneSample.resume = { cutscene = cutscene, at = CutsceneSample.t + 1.0 }
end

function CutsceneSample.Start()
  if CutsceneSample.started then return end
  CutsceneSample.started = true
  CutsceneSample.state = "waitRole"
  UpdateBeat:Add(CutsceneSample.OnUpdate)
end

local function mainRole()
  local rm = RoleManager.GetInstance()
  return rm and rm.mainRole
end

function CutsceneSample.OnUpdate(dt)
  CutsceneSample.t = CutsceneSample.t + dt
  local resume = CutsceneSample.resume
  if resume and CutsceneSample.t >= resume.at then
    CutsceneSample.resume = nil
    resume.cutscene:Play()
    note("resumed; cutscene state " .. tostring(resume.cutscene.State))
  end
  local state = CutsceneSample.state
  if state == "waitRole" then
    local role = mainRole()
    if role ~= nil and role.moveCtrl ~= nil and CutsceneSample.t > 4 then
      CutsceneSample.state = "walk"
      CutsceneSample.walkUntil = CutsceneSample.t + 20
    end
  elseif state == "walk" then
    local role = mainRole()
    if CutsceneSample.played[1002] or role == nil or CutsceneSample.t > CutsceneSample.walkUntil then
      if role ~= nil and role.moveCtrl ~= nil then role.moveCtrl:MoveByJoystick(0, 0, false) end
      CutsceneSample.state = CutsceneSample.played[1002] and "plot" or "gaveUp"
      if not CutsceneSample.played[1002] then note("the main role never reached the volume of 1002") end
      return
    end
    local p = role.Transform.Position
    local dx, dz = Volume.x - p.x, Volume.z - p.z
    local len = math.sqrt(dx * dx + dz * dz)
    if len > 0.01 then role.moveCtrl:MoveByJoystick(dx / len, dz / len, true) end
  elseif state == "plot" then
    CutsceneSample.Probe()
  elseif state == "report" and CutsceneSample.t >= CutsceneSample.reportAt then
    CutsceneSample.state = "done"
    note("plot playing " .. tostring(Vexa.CutsceneManager.IsPlotPlaying))
  end
end

local function componentAt(cutscene, path, kind)
  local t = cutscene.Transform:Find(path)
  return t and t.SceneObject:GetComponent(kind)
end

-- While 1002 plays: the sound item's own source, the player actor's assembled avatar and the animated actor,
-- as the host has them.
function CutsceneSample.Probe()
  local cutscene = manager().CurPlotCutscene
  if cutscene == nil then return end
  local at = cutscene.RunningTime
  if not CutsceneSample.heardOwn and at >= 1.2 then
    CutsceneSample.heardOwn = true
    local source = componentAt(cutscene, "Global Tracks/Sound/Own source", "AudioSource")
    local clip = source and source.clip
    note("own source clip " .. (clip and clip.Name or "none") .. ", playing " .. tostring(source ~= nil and source.isPlaying))
  end
  if not CutsceneSample.sawAvatar and at >= 3 then
    CutsceneSample.sawAvatar = true
    local avatar = componentAt(cutscene, "Player/_Entity", "CharacterPlayerEntity")
    if avatar == nil then
      note("plot avatar missing")
    else
      note("plot avatar loaded " .. tostring(avatar.IsLoaded) .. ", merged " .. tostring(avatar.MeshRoot ~= nil) .. ", chest " .. avatar.Body)
    end
    local beast = componentAt(cutscene, "Beast/_Entity", "CharacterCommonEntity")
    note("plot beast loaded " .. tostring(beast ~= nil and beast.IsLoaded) .. ", running " .. tostring(beast ~= nil and beast:IsPlaying("run")))
  end
end

-- After the plot: close the drawn panels, ask for 1003 (no asset), report the plot flag two seconds later.
function CutsceneSample.AfterPlot()
  CutsceneSample.state = "report"
  CutsceneSample.reportAt = CutsceneSample.t + 2
  pcall(function()
    pm():ClosePanel("PlotTalkPanel", true, 0, nil)
    pm():ClosePanel("CurtainPanel", true, 0, nil)
  end)
  manager():Trigger(1003, 1, 0)
end

return CutsceneSample
