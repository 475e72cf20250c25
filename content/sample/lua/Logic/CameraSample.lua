-- The camera sample (VEXA_SAMPLE_FLOW=camera): sets the camera settings, sets up the stage camera, lets the
-- entity sample bring in the main role, reads the rig back, walks the role with a finger on the joystick panel
-- behind the house to the green sparks until the rig pulls in, switches the quality levels, saves a screenshot and runs
-- the delayed wave twice in a row. Every line reports what it read back from the host.
require "Logic/EntitySample"
require "Common/CameraSettings"

CameraSample = { phase = "idle", wait = 0, waves = 0, target = { x = -3, z = 6.5 }, finger = 1 }

-- The joystick panel's own module: the panel manager calls it when the panel wakes.
JoystickPanel = {}
function JoystickPanel.OnDestroy(obj) end
function JoystickPanel.Awake(obj) CameraSample.joystickPanel = obj end

local function manager() return CameraManager.GetInstance() end

local function hero()
  local rm = RoleManager.GetInstance()
  return rm and rm.mainRole
end

local function fmt(v) return string.format("%.2f", v) end

local function distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return math.sqrt(dx * dx + dy * dy + dz * dz)
end

-- The scripts own the camera settings (FOV 40, height 1-3, distance 6-16, pitch 10-60); set them first.
function CameraSample.ApplySettings()
  local s = CameraSettings
  s.fov, s.pitch = 40, 30
  s.height, s.heightMin, s.heightMax = 2, 1, 3
  s.distance, s.distanceMin, s.distanceMax = 10, 6, 16
  s.pitchMin, s.pitchMax = 10, 60
  CameraSettings.Apply()
end

function CameraSample.Start()
  CameraSample.ApplySettings()
  PanelManager.GetSingleton():CreatePanel("Prefab/Gui/main/JoystickPanel", 0, WindowsType.other, nil, false, nil)
  manager():AfterLoading(CameraSample.OnStageCamera)
end

function CameraSample.OnStageCamera()
  local camera = manager().mainCamera
  Debugger.Info("CameraSample: stage camera ready (fov " .. fmt(camera.FieldOfView) .. ", far " .. fmt(camera.FarClipPlane)
    .. ", mask " .. tostring(camera.CullingMask) .. ")")
  CameraSample.phase = "rig"
  UpdateBeat:Add(CameraSample.OnUpdate)
  EntitySample.Start()
end

function CameraSample.OnUpdate(dt)
  local phase = CameraSample.phase
  if phase == "rig" then CameraSample.WaitForRig(dt)
  elseif phase == "walk" then CameraSample.Walk()
  elseif phase == "quality" then CameraSample.Qualities(dt)
  elseif phase == "done" then UpdateBeat:Remove(CameraSample.OnUpdate)
  end
end

-- The rig exists once the main role is built; a second later it trails the role.
function CameraSample.WaitForRig(dt)
  local cf = manager().cf
  if cf == nil or hero() == nil then return end
  CameraSample.wait = CameraSample.wait + dt
  if CameraSample.wait < 1.0 then return end
  local d = distance(cf.cameraFollow.Position, cf.playerTarget)
  Debugger.Info("CameraSample: rig following (camera " .. fmt(d) .. " from the look point, distance " .. fmt(cf.distance) .. ")")
  CameraSample.phase = "walk"
  CameraSample.steps = 0
end

local function joystick()
  local panel = CameraSample.joystickPanel
  if panel == nil then return nil end
  local t = panel.Transform:Find("stickRoot/stick")
  return t and t.SceneObject:GetComponent("JoystickCtrl")
end

-- A finger on the joystick panel, 60 units from the stick's rest towards the sparks behind the house, until
-- the wall pulls the camera in; the panel's stick walks the role.
function CameraSample.Walk()
  local role = hero()
  local cf = manager().cf
  local joy = joystick()
  if role == nil or cf == nil or joy == nil then return end
  local p = role.Transform.Position
  local dx, dz = CameraSample.target.x - p.x, CameraSample.target.z - p.z
  local len = math.sqrt(dx * dx + dz * dz)
  CameraSample.steps = CameraSample.steps + 1
  if cf.status == 1 or len < 0.3 or CameraSample.steps > 1500 then
    ScriptTouches.Lift(CameraSample.finger)
    if cf.status == 1 then
      Debugger.Info("CameraSample: wall pull-in (status " .. tostring(cf.status) .. ", distance " .. fmt(cf.distance)
        .. ", role at " .. fmt(p.x) .. ", " .. fmt(p.z) .. ", stick held " .. tostring(joy.IsDrag) .. ")")
    else
      Debugger.Warning("CameraSample: reached " .. fmt(p.x) .. ", " .. fmt(p.z) .. " without a pull-in (status " .. tostring(cf.status) .. ")")
    end
    CameraSample.phase = "quality"
    CameraSample.wait = 0
    CameraSample.level = 0
    return
  end
  local rest = joy.stickGoOriPos
  ScriptTouches.Hold(CameraSample.finger, rest.x + dx / len * 60, rest.y + dz / len * 60)
end

-- Quality 1, 0 and 2 half a second apart, then a screenshot and two delayed waves.
function CameraSample.Qualities(dt)
  CameraSample.wait = CameraSample.wait + dt
  if CameraSample.wait < 0.5 then return end
  CameraSample.wait = 0
  local levels = { 1, 0, 2 }
  CameraSample.level = CameraSample.level + 1
  local q = levels[CameraSample.level]
  if q ~= nil then
    QualityManager.Instance:SetQuality(q)
    return
  end
  CameraSample.Capture()
  CameraSample.phase = "done"
end

function CameraSample.Capture()
  local holder = SceneObject.New("CameraCaptureHost")
  local capture = holder:AddComponent("CameraCapture")
  capture.targetCamera = manager().mainCamera
  capture.captureSize = 1
  CameraSample.capture = capture
  capture:SaveCapture()
  -- The whole screen as the player sees it, the interface included, kept beside the camera's picture.
  capture:CaptureScreenshot(function(texture)
    if texture ~= nil then capture:SaveTexture("Photo/screen.png", texture) end
  end)
  local m = manager()
  m:ShowWaveEffect(1, CameraSample.OnWave)
  m:ShowWaveEffect(1, CameraSample.OnWave)
end

function CameraSample.OnWave()
  CameraSample.waves = CameraSample.waves + 1
  Debugger.Info("CameraSample: wave callback (" .. CameraSample.waves .. ", wave effect enabled "
    .. tostring(manager().waveEffect1 and manager().waveEffect1.Enabled) .. ")")
end

return CameraSample
