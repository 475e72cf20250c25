-- The sample server panel, stacked over the login panel.
ServerPanel = { events = {} }

local function record(name) ServerPanel.events[#ServerPanel.events + 1] = name end

function ServerPanel.Awake(obj) ServerPanel.gameObject = obj; record("Awake") end
function ServerPanel.Start() record("Start") end
function ServerPanel.OnInit(isNew) record(isNew and "OnInit:new" or "OnInit:again") end
function ServerPanel.OnClose() record("OnClose") end
function ServerPanel.OnDestroy(obj) record("OnDestroy") end
