-- The link as the scripts see it: every link event arrives in Network.OnSocket.
local Util = Vexa.Util
local ByteBuffer = Vexa.ByteBuffer

Network = { events = {}, handlers = {}, started = false, replies = {} }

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
  Network.events[#Network.events + 1] = code
  if code ~= 104 then
    Debugger.Info("Network.OnSocket: " .. name)
    if code == 101 and Network.onConnect then Network.onConnect() end
    if Define.KickOutText[code] then Network.OnKickedOut(code) end
    return
  end
  local id = buffer:ReadShort()
  local typeName = Define.MsgType[id]
  if typeName == nil or not Network.LoadProto() then
    Debugger.Info("Network.OnSocket: message " .. id)
    return
  end
  local message = pb.decode(typeName, buffer:ReadPbBuffer())
  Network.replies[#Network.replies + 1] = id
  local handler = Network.handlers[id]
  if handler then
    handler(message)
  else
    Debugger.Info("Network.OnSocket: " .. typeName)
  end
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
