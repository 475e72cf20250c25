-- Server notices and kick-outs.
Network.AddHandler(Define.Msg.ServerNotice, function(msg)
  Debugger.Info("ServerNotice: " .. msg.text)
end)

-- The server ends the session: the host closes the link and raises 107 (or 109 for an account conflict),
-- which Network.OnSocket answers with the box.
Network.AddHandler(Define.Msg.KickOut, function(msg)
  Debugger.Warning("KickOut: " .. tostring(msg.reason) .. " " .. msg.message)
  local code = msg.reason == "KICK_REASON_ACCOUNT_CONFLICT" and Define.Link.AccountConflict or Define.Link.KickOut
  Vexa.LuaHelper.GetNetManager():KickOut(code)
end)
