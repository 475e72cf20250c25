-- The sample login panel's table: its life events arrive here by the panel's name.
LoginPanel = { events = {} }

local function record(name) LoginPanel.events[#LoginPanel.events + 1] = name end

function LoginPanel.Awake(obj) LoginPanel.gameObject = obj; record("Awake") end
function LoginPanel.Start() record("Start") end
function LoginPanel.OnInit(isNew) record(isNew and "OnInit:new" or "OnInit:again") end
function LoginPanel.OnClose() record("OnClose") end
function LoginPanel.OnDestroy(obj) record("OnDestroy") end
