-- Game flow after the start: log in through the web API, pick the server, connect and log in there.
local LuaHelper = Vexa.LuaHelper

Game = { initOK = false }

function Game.OnInitOK()
  Game.initOK = true
  Debugger.Info("Game.OnInitOK")
  if Config.User_Config.sdk_server_url == "" then
    Debugger.Info("Game: no web API configured; login skipped")
    return
  end
  local csm = CenterServerManager.Instance
  csm:LoginRequest(Game.OnWebLogin)
end

function Game.OnWebLogin()
  local csm = CenterServerManager.Instance
  if csm.Token == "" then
    Debugger.Warning("Game: web login gave no token")
    return
  end
  local server = LuaHelper.GetRecommendedServer()
  if server == nil then
    Debugger.Warning("Game: no server to connect to")
    return
  end
  Game.server = server
  Debugger.Info("Game: connecting to " .. server.serverName)
  LuaHelper.SetSocketAddress(server.serverIp, tonumber(server.serverPort))
  Network.onConnect = Game.SendLogin
  LuaHelper.GetNetManager():SendConnect()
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
  Debugger.Info("Game: login frame sent")
end
