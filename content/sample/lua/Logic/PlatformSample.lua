-- The platform sample: the SDK login, a daily reminder and the frame-rate limiter at start, the character's
-- settings section after the game login, then in the world one purchase (reported to the pay server) and a
-- voice message that the chat stub below clicks and plays. Each line reports what the host read back.
PlatformSample = { started = false, bought = false, roleId = nil, t = 0, steps = {} }

-- The chat scripts' side of the voice service, as far as the sample needs it.
CHATLOGIC = CHATLOGIC or {}
CHATLOGIC.PopUpVoiceLengthTooShort = CHATLOGIC.PopUpVoiceLengthTooShort or function()
  Debugger.Info("PlatformSample: voice message too short")
end
CHATLOGIC.PopUploadError = CHATLOGIC.PopUploadError or function()
  Debugger.Info("PlatformSample: voice upload failed")
end
CHATLOGIC.SendVoiceMsg = CHATLOGIC.SendVoiceMsg or function(text, payload, seconds)
  Debugger.Info("PlatformSample: voice message " .. tostring(seconds) .. " s sent")
  -- The message as the chat panel shows it: an object named by its payload, clicked once.
  local go = SceneObject.New(payload)
  ChatVoiceService.Instance:YuYinClick(go, seconds)
end
CHATLOGIC.VoicePlayFinished = CHATLOGIC.VoicePlayFinished or function()
  Debugger.Info("PlatformSample: voice message played")
end

local function after(seconds, action)
  PlatformSample.steps[#PlatformSample.steps + 1] = { at = PlatformSample.t + seconds, run = action }
end

function PlatformSample.OnUpdate(dt)
  PlatformSample.t = PlatformSample.t + dt
  for i = #PlatformSample.steps, 1, -1 do
    local s = PlatformSample.steps[i]
    if PlatformSample.t >= s.at then
      table.remove(PlatformSample.steps, i)
      s.run()
    end
  end
end

function PlatformSample.Start()
  if PlatformSample.started then return end
  PlatformSample.started = true
  UpdateBeat:Add(PlatformSample.OnUpdate)
  local sdk = SDKInterface.Instance
  sdk.OnLoginSuc = function(result)
    Debugger.Info("PlatformSample: platform login " .. tostring(result.userID))
    -- The pay-server reports name the platform user.
    CenterServerManager.Instance.UserID = result.userID or ""
  end
  sdk.OnLastLoginState = function(ok)
    Debugger.Info("PlatformSample: platform login state " .. tostring(ok))
  end
  sdk:Login()

  local notices = NotificationManager.Instance
  notices:AddNotification(1, "世界首领已出现 The world boss is up", 20, 0)

  local config = Config.User_Config
  Fps.Instance:SetLimitData(config.fpsInterval, config.fpsLow, 5, function(status, fps)
    Debugger.Info("PlatformSample: frame rate " .. tostring(status) .. " at " .. tostring(fps))
  end)
  Debugger.Info("PlatformSample: started, quality " .. tostring(QualityManager.Instance.currentQuality)
    .. ", " .. tostring(UserSetting.ScreenPlayerCount) .. " players on screen")
end

-- The game login reply: the character's own settings section, and the shared options saved whole.
function PlatformSample.OnLogin(roleId)
  PlatformSample.roleId = tostring(roleId)
  UserSetting.LoadCharactorConfig(PlatformSample.roleId)
  UserSetting.SaveGlobleConfig()
  Debugger.Info("PlatformSample: world channel " .. tostring(UserSetting.recieveWorldChannel)
    .. ", private channel " .. tostring(UserSetting.recievePrivateChannel))
end

function PlatformSample.OnWorldShown()
  if PlatformSample.bought then return end
  PlatformSample.bought = true
  local p = PayParams.New()
  p.productId = "vexa.gem.60"
  p.productName = "60 gems"
  p.price = 1100
  p.serverId = tostring(Game.server and Game.server.serverNo or Config.User_Config.default_server)
  p.roleId = PlatformSample.roleId or "0"
  p.roleLevel = 12
  SDKInterface.Instance:OrderAndPay(p)

  local voice = ChatVoiceService.Instance
  voice:Init("1400000", "sample-voice-key", PlatformSample.roleId or "0")
  voice:StartRecordSound()
  after(3.5, function() voice:StopRecording() end)
end

return PlatformSample
