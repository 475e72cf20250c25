-- The link as the scripts see it: every link event arrives in Network.OnSocket.
local Util = Vexa.Util
local ByteBuffer = Vexa.ByteBuffer

Network = { handlers = {}, gates = {}, started = false }

local eventNames = {
  [101] = "Connect", [102] = "Exception", [103] = "Disconnect", [104] = "Message",
  [105] = "Reconnected", [106] = "BeginReconnect", [107] = "KickOut", [108] = "PingUpdate",
  [109] = "AccountConflict", [110] = "HeartBeat2Server", [111] = "WeakMessage",
  [112] = "MaxReconnCountReached", [113] = "LostConnect", [114] = "HeartBeatTimeout",
}

function Network.Start()
  Network.started = true
  Debugger.Info("Network.Start")
end

-- Loads the message descriptors once; false when the data folder has none.
function Network.LoadProto()
  if Network.protoLoaded then return true end
  local f = io.open(Util.DataPath .. Define.ProtoFile, "rb")
  if f == nil then
    Debugger.Warning("Network: no " .. Define.ProtoFile .. "; messages are not decoded")
    return false
  end
  local bytes = f:read("*a")
  f:close()
  pb.load(bytes)
  Network.protoLoaded = true
  return true
end

-- A protocol handler script registers here: the function receives the decoded message.
function Network.AddHandler(id, func)
  Network.handlers[id] = func
end

-- A gate reads a message first as a light type of the same bytes (a few of its fields, the rest skipped);
-- when it answers false the message is dropped before the whole of it is decoded.
function Network.AddGate(id, headType, func)
  Network.gates[id] = { headType = headType, func = func }
end

function Network.Send(id, typeName, message)
  local body = pb.encode(typeName, message)
  local buffer = ByteBuffer.New()
  buffer:WriteInt(#body)
  buffer:WriteShort(id)
  buffer:WriteBuffer(body)
  Vexa.LuaHelper.GetNetManager():SendMessage(buffer)
end

function Network.OnSocket(code, buffer)
  local name = eventNames[code] or tostring(code)
  if code ~= 104 then
    Debugger.Info("Network.OnSocket: " .. name)
    if code == 101 then Network.OnConnected() end
    if code == 110 then Network.SendHeartbeat() end
    if code == 114 then Network.OnHeartbeatTimeout() end
    if code == 106 then Network.AfterReconnect() end
    if code == 112 then Network.GiveUp("LINK_TIMEOUT", "the reconnect attempts gave up") end
    if Define.KickOutText[code] then Network.OnKickedOut(code) end
    return
  end
  local id = buffer:ReadShort()
  local typeName = Define.MsgType[id]
  if typeName == nil or not Network.LoadProto() then
    Debugger.Info("Network.OnSocket: message " .. id)
    return
  end
  local bytes = buffer:ReadPbBuffer()
  local gate = Network.gates[id]
  if gate and not gate.func(pb.decode(gate.headType, bytes)) then return end
  local message = pb.decode(typeName, bytes)
  if id == Define.Msg.LoginReply then Network.loginWait = nil end
  local handler = Network.handlers[id]
  if handler then
    handler(message)
  else
    Debugger.Info("Network.OnSocket: " .. typeName)
  end
end

-- As the game's scripts do: the receive time-out runs from the connect, so a server that accepts and then
-- says nothing is noticed within the heartbeat time-out.
function Network.OnConnected()
  local manager = Vexa.LuaHelper.GetNetManager()
  manager:StartHeartBeat()
  Debugger.Info("Network: heartbeat started, link lost: " .. tostring(manager.lostConnect))
  if Network.onConnect then Network.onConnect() end
end

-- The host asks for a heartbeat request every 20 s; the reply resets the time-out.
function Network.SendHeartbeat()
  if not Network.LoadProto() then return end
  Network.Send(Define.Msg.Heartbeat, "vexa.sample.Heartbeat", {})
end

-- In game the host reconnects by itself; out of game the scripts give the link up and tell the player.
function Network.OnHeartbeatTimeout()
  if Vexa.NetworkManager.inGame then return end
  Network.GiveUp("LINK_TIMEOUT", "no frame from the game server within the heartbeat time-out")
end

-- A reconnect attempt is confirmed only by a heartbeat reply; the request goes out once the new
-- connection has had a moment to open (the host raises no connect event during an attempt).
function Network.AfterReconnect()
  Network.heartbeatIn = Define.ReconnectHeartbeatDelay
  Network.WatchBeat()
end

-- Waits for the login reply; without one in time the link is closed and the box shown.
function Network.ExpectLoginReply()
  Network.loginWait = Define.LoginTimeout
  Network.WatchBeat()
end

function Network.WatchBeat()
  if not Network.beat then
    Network.beat = true
    UpdateBeat:Add(Network.OnUpdate)
  end
end

function Network.OnUpdate(dt)
  if Network.heartbeatIn ~= nil then
    Network.heartbeatIn = Network.heartbeatIn - dt
    if Network.heartbeatIn <= 0 then
      Network.heartbeatIn = nil
      Network.SendHeartbeat()
    end
  end
  if Network.loginWait == nil then return end
  Network.loginWait = Network.loginWait - dt
  if Network.loginWait <= 0 then
    Network.loginWait = nil
    Network.GiveUp("LOGIN_TIMEOUT", "no login reply within " .. Define.LoginTimeout .. " s")
  end
end

function Network.GiveUp(textKey, why)
  if Network.givenUp then return end
  Network.givenUp = true
  Network.loginWait = nil
  local manager = Vexa.LuaHelper.GetNetManager()
  manager:Close()
  Debugger.Warning("Network: " .. why .. "; link closed, lost connect: " .. tostring(manager.lostConnect))
  Norvanta.MessageBox.MessageBox.Show(LanguageTips.GetValue(textKey), function()
    Debugger.Info("Network: link box closed")
    Network.givenUp = false
  end, Norvanta.MessageBox.MessageBoxButtons.OK)
end

-- After a kick-out nothing of the link runs until the player has read the box; the loading screen of the
-- way back to the login stage clears the flag again.
function Network.OnKickedOut(code)
  local NetworkManager = Vexa.NetworkManager
  NetworkManager.isKickOut = true
  Network.kickedOut = code
  local text = LanguageTips.GetValue(Define.KickOutText[code])
  Norvanta.MessageBox.MessageBox.Show(text, function(result)
    Debugger.Info("Network: kick-out box closed")
    if StageFlow and StageFlow.atLogin == false then
      StageFlow.BackToLogin()
    else
      NetworkManager.isKickOut = false
    end
  end, Norvanta.MessageBox.MessageBoxButtons.OK)
end

function Network.Unload()
  Debugger.Info("Network.Unload")
  Network.started = false
end
