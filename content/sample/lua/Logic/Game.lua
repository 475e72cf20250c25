-- Game flow after the start: log in through the web API, pick the server, connect and log in there.
local LuaHelper = Vexa.LuaHelper

Game = { initOK = false }

function Game.OnInitOK()
  Game.initOK = true
  Debugger.Info("Game.OnInitOK")
  local webLogin = Config.User_Config.sdk_server_url ~= ""
  Game.StartSamples(webLogin)
  if not webLogin then
    Debugger.Info("Game: no web API configured; login skipped")
    return
  end
  local csm = CenterServerManager.Instance
  csm:LoginRequest(Game.OnWebLogin)
end

-- The interface, stage and bundle samples; with a web login the login stage waits for the login reply.
-- A sample that fails is logged and skipped, so the login still runs.
function Game.StartSamples(webLogin)
  Game.Try("interface sample", function()
    require "ui/UISample"
    require "ui/LoginPanel"
    require "ui/ServerPanel"
    UISample.Start()
  end)
  Game.Try("stage sample", function()
    require "stages/StageFlow"
    require "ui/CreateRoleSample"
    require "Logic/SampleFlows"
    require "Logic/BundleSample"
    StageFlow.waitForLogin = webLogin
    StageFlow.onWorldShown = function()
      Game.Try("bundle sample", BundleSample.OnWorldShown)
      Game.Try("platform sample", function() if PlatformSample then PlatformSample.OnWorldShown() end end)
    end
    StageFlow.Start()
  end)
  Game.Try("sound sample", function()
    require "Logic/BundleSample"
    BundleSample.Start()
  end)
  Game.Try("developer panel", function()
    require "View/TestUiPanel"
  end)
  Game.Try("platform sample", function()
    require "Logic/PlatformSample"
    PlatformSample.Start()
  end)
  Game.Try("pack sample", function()
    require "Logic/PackSample"
    PackSample.Start()
  end)
end

function Game.Try(what, action)
  local ok, err = pcall(action)
  if not ok then
    Debugger.Error("Game: " .. what .. " failed: " .. tostring(err))
  end
  return ok
end

function Game.OnWebLogin()
  local csm = CenterServerManager.Instance
  if csm.Token == "" then
    Debugger.Warning("Game: web login gave no token")
    return
  end
  local server = Game.PickServer()
  if server == nil then
    Debugger.Warning("Game: no server to connect to")
    return
  end
  Game.server = server
  Debugger.Info("Game: connecting to " .. server.serverName)
  AppConst.SocketAddress = server.serverIp
  AppConst.SocketPort = tonumber(server.serverPort)
  Network.onConnect = Game.SendLogin
  LuaHelper.GetNetManager():SendConnect()
end

-- The server to play on: the default server number when the list has it, else the web login's last
-- server, else the one marked new, else the first open one, else the first.
function Game.PickServer()
  local config = Config.User_Config
  local list, last = config.serverList, config.lastServerList
  if list == nil or list.Count == 0 then return nil end
  local function find(test)
    for i = 0, list.Count - 1 do
      if test(list[i]) then return list[i] end
    end
  end
  return find(function(s) return s.serverNo == config.default_server end)
    or (last ~= nil and last.Count > 0 and last[0] or nil)
    or find(function(s) return s.isNew == 1 end)
    or find(function(s) return s.status > 0 end)
    or list[0]
end

function Game.SendLogin()
  if not Network.LoadProto() then return end
  local csm = CenterServerManager.Instance
  Network.Send(Define.Msg.LoginRequest, "vexa.sample.LoginRequest", {
    account = csm.AccountName,
    token = csm.Token,
    server_no = Game.server.serverNo,
    client_version = Define.ClientVersion,
  })
  Network.ExpectLoginReply()
  Debugger.Info("Game: login frame sent")
end
