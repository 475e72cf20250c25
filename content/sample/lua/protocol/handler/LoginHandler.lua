-- Replies to the login frame.
Network.AddHandler(Define.Msg.LoginReply, function(msg)
  Debugger.Info("LoginReply: " .. tostring(msg.result) .. " role " .. tostring(msg.role_id))
  if msg.result == "LOGIN_RESULT_OK" and PlatformSample then
    Game.Try("platform login", function() PlatformSample.OnLogin(msg.role_id) end)
  end
  if msg.result == "LOGIN_RESULT_OK" and StageFlow then StageFlow.OnLogin() end
end)

Network.AddHandler(Define.Msg.RoleInfo, function(msg)
  Debugger.Info("RoleInfo: " .. msg.name .. " level " .. msg.level)
end)
