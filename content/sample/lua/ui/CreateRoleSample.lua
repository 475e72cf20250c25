-- The character-creation preview at the login stage of the world flow: the class model under its three
-- point lights; the way into the world waits for the preview (at most 10 s).
CreateRoleSample = { wait = 0, go = nil, preview = nil, started = false }

COMMONCTRL = COMMONCTRL or {}
function COMMONCTRL.CreateQuanQuan()
  Debugger.Info("COMMONCTRL.CreateQuanQuan")
  CreateRoleSample.loading = true
end

function COMMONCTRL.RemoveQuanQuan()
  Debugger.Info("COMMONCTRL.RemoveQuanQuan")
  CreateRoleSample.loading = false
  CreateRoleSample.shown = true
end

-- The panel's own module: the panel manager calls it when the panel wakes.
CreateRolePanel = {}
function CreateRolePanel.OnDestroy(obj) end
function CreateRolePanel.Awake(obj) CreateRoleSample.go = obj end

local function lightArgs(key)
  local entry = CreatePlayer.CharArgs.New()
  entry.playerID = key
  local spots = { { -2.5, 2.5, -3 }, { 2.5, 2, -3 }, { 0, 3.5, 2 } }
  local colors = { { 1, 0.85, 0.7, 1 }, { 0.6, 0.75, 1, 1 }, { 1, 1, 1, 1 } }
  for i = 1, 3 do
    local p = CreatePlayer.PointLightArgs.New()
    p.LightPos = { x = spots[i][1], y = spots[i][2], z = spots[i][3] }
    p.range = 8
    p.intensity = 2
    p.color = { r = colors[i][1], g = colors[i][2], b = colors[i][3], a = colors[i][4] }
    entry.pointLightArgs:Add(p)
  end
  return entry
end

-- The random-name button of the panel: the helper writes the drawn name into the field and both labels.
function CreateRoleSample.DrawName(go)
  local input = go.Transform:Find("NameInput")
  local helper = input and input.SceneObject:GetComponent("RandomStringHelper")
  if helper == nil then
    Debugger.Warning("CreateRoleSample: no name input")
    return
  end
  helper:GetRandomName()
  Debugger.Info("CreateRoleSample: random name '" .. helper.randomStr .. "' in the label '"
    .. tostring(helper.InputText and helper.InputText.Value) .. "' and the placeholder '"
    .. tostring(helper.InputTextPlaceholder and helper.InputTextPlaceholder.Value) .. "', field limit " .. tostring(helper.charLimit))
end

function CreateRoleSample.Gate(proceed)
  CreateRoleSample.proceed = proceed
  CreateRoleSample.wait = 10
  PanelManager.GetSingleton():CreatePanel("Prefab/Gui/login/CreateRolePanel", 0, WindowsType.other, nil, false, nil)
  UpdateBeat:Add(CreateRoleSample.OnUpdate)
end

function CreateRoleSample.OnUpdate(dt)
  local s = CreateRoleSample
  if s.go == nil then
    local data = PanelManager.GetSingleton():FindPanelData("CreateRolePanel")
    s.go = data and data.PanelObject
    if data ~= nil and not s.dbg then s.dbg = true; Debugger.Info("CreateRoleSample: data " .. tostring(data) .. " go " .. tostring(s.go)) end
  end
  if s.go ~= nil and not s.started then
    s.started = true
    s.preview = s.go.Transform:Find("Bg/Preview").SceneObject:GetComponent("CreatePlayer")
    s.preview.allPointLightArgs:Add(lightArgs(1))
    Debugger.Info("CreateRoleSample: preview " .. tostring(s.preview))
    s.preview:LoadModel(1)
    CreateRoleSample.DrawName(s.go)
  end
  s.wait = s.wait - dt
  if not s.dbg2 and s.wait < 5 then
    s.dbg2 = true
    local pm = PanelManager.GetSingleton()
    Debugger.Info("CreateRoleSample: queue " .. tostring(pm.openUIQueue.Count) .. " loading " .. tostring(pm.isLoading))
  end
  if s.shown or s.wait <= 0 then
    UpdateBeat:Remove(CreateRoleSample.OnUpdate)
    if not s.shown then Debugger.Warning("CreateRoleSample: the preview did not show within 10 s") end
    if s.preview ~= nil then s.preview:Recyle(false) end
    PanelManager.GetSingleton():ClosePanel("CreateRolePanel", true, 0, nil)
    local proceed = s.proceed
    s.proceed = nil
    if proceed then proceed() end
  end
end

if (os.getenv("VEXA_SAMPLE_FLOW") or "") == "world" then
  StageFlow.loginGate = CreateRoleSample.Gate
end

return CreateRoleSample
