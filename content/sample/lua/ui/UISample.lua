-- The interface sample: a login panel with a stacked server panel over the shared click mask, closed in
-- order, then a message box whose answer comes back here, then notices.
UISample = { t = 0, step = 1, log = {}, answer = nil }

local MessageBox = Norvanta.MessageBox.MessageBox

local function note(text)
  UISample.log[#UISample.log + 1] = text
  Debugger.Info("UISample: " .. text)
end

local function pm() return PanelManager.GetSingleton() end

-- What the main interface controller hears, for the sample's log.
MainCtrl = MainCtrl or {}
MainCtrl.OpenWindow = MainCtrl.OpenWindow or function(name, kind) note("opened " .. name) end
MainCtrl.CloseWindow = MainCtrl.CloseWindow or function(name, kind) note("closed " .. name) end
MainCtrl.OnPlayTween = MainCtrl.OnPlayTween or function(show) end
COMMONCTRL = COMMONCTRL or {}
COMMONCTRL.SetUILayerState = COMMONCTRL.SetUILayerState or function(state) end
COMMONCTRL.DestoryPlaneModels = COMMONCTRL.DestoryPlaneModels or function(name) end
ModelRTMgr = ModelRTMgr or {}
ModelRTMgr.CleanModelRTByPanelName = ModelRTMgr.CleanModelRTByPanelName or function(name) end

local function maskClicked(go) note("mask clicked under " .. pm():GetCurDepth()) end

local function onAnswer(result)
  UISample.answer = result
  note("message box answered " .. tostring(result))
  NotifyText.PopupNotifyText("答案 Answer: " .. tostring(result), 1, nil)
end

-- Each step runs once its time has come (seconds since Start).
local steps = {
  { at = 0.0, run = function()
      pm():CreatePanel("Prefab/Gui/login/LoginPanel", 0, WindowsType.full, nil, true, maskClicked)
      pm():CreatePanel("Prefab/Gui/login/ServerPanel", 0, WindowsType.other, nil, true, maskClicked)
    end },
  { at = 1.5, run = function()
      NotifyText.PopupNotifyText("欢迎 Welcome to Vexa", 1, nil)
      NotifyText.PopupNotifyText("服务器已连接 Server ready", 2, nil)
    end },
  { at = 2.4, run = function()
      MessageBox.Show("进入游戏？ Enter the game?", "Vexa", onAnswer, Norvanta.MessageBox.MessageBoxButtons.YesNo)
    end },
  { at = 4.0, run = function() pm():ClosePanel("ServerPanel", false, 0, nil) end },
  { at = 4.8, run = function() pm():ClosePanel("LoginPanel", false, 0, nil) end },
}

function UISample.OnUpdate(dt)
  UISample.t = UISample.t + dt
  local s = steps[UISample.step]
  while s ~= nil and UISample.t >= s.at do
    s.run()
    UISample.step = UISample.step + 1
    s = steps[UISample.step]
  end
end

function UISample.Start()
  note("start")
  UpdateBeat:Add(UISample.OnUpdate)
end
