-- The camera settings the scripts own (the host gives them no value of its own): applied before each stage's
-- camera set-up and before the local player's rig is built.
CameraSettings = { fov = 40, pitch = 30, height = 2, heightMin = 1, heightMax = 3,
  distance = 10, distanceMin = 6, distanceMax = 16, pitchMin = 10, pitchMax = 60 }

function CameraSettings.Apply()
  -- A script host without the camera service (a test host) sets up no camera.
  if CameraManager == nil then return nil end
  local m = CameraManager.GetInstance()
  if m == nil then return nil end
  local s = CameraSettings
  local half = math.rad(s.pitch) / 2
  m.cameraFov = s.fov
  m.cameraRotateAngle = { x = math.sin(half), y = 0, z = 0, w = math.cos(half) }
  m.cameraOffsetY, m.cameraOffsetYMin, m.cameraOffsetYMax = s.height, s.heightMin, s.heightMax
  m.cameraDistance, m.cameraDistanceMin, m.cameraDistanceMax = s.distance, s.distanceMin, s.distanceMax
  m.xAngleMin, m.xAngleMax = s.pitchMin, s.pitchMax
  m.TwoDCameraAngle = { x = s.pitch, y = 0, z = 0 }
  m.TwoDOffsetY, m.TwoDDistance = s.height, s.distance
  m.cameraType = 0
  return m
end

-- A stage's camera set-up, once its scene is active.
function CameraSettings.SetUpStage(callback)
  local m = CameraSettings.Apply()
  if m ~= nil then m:AfterLoading(callback) end
end

return CameraSettings
