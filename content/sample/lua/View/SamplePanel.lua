-- A panel table: the panel object named "SamplePanel" forwards its life events here.
SamplePanel = { events = {} }

local function record(name) SamplePanel.events[#SamplePanel.events + 1] = name end

function SamplePanel.Awake(obj) SamplePanel.gameObject = obj; record("Awake") end
function SamplePanel.Start() record("Start") end
function SamplePanel.OnInit(isNew) record(isNew and "OnInit:new" or "OnInit:again") end
function SamplePanel.OnClick() record("OnClick") end
function SamplePanel.OnClose() record("OnClose") end
function SamplePanel.OnDestroy(obj) record("OnDestroy") end

LuaUIHelper = LuaUIHelper or {}
function LuaUIHelper.unbind(panel) record("unbind") end
