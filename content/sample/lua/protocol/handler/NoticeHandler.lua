-- Server notices and kick-outs.
Network.AddHandler(Define.Msg.ServerNotice, function(msg)
  Debugger.Info("ServerNotice: " .. msg.text)
end)

Network.AddHandler(Define.Msg.KickOut, function(msg)
  Debugger.Warning("KickOut: " .. tostring(msg.reason) .. " " .. msg.message)
end)
