-- Chat lines from the server; the interface sample shows the last one.
ChatStore = ChatStore or { last = nil, count = 0 }

Define.Msg.ChatMessage = 1501
Define.MsgType[1501] = "vexa.sample.ChatMessage"

Network.AddHandler(Define.Msg.ChatMessage, function(msg)
  ChatStore.count = ChatStore.count + 1
  ChatStore.last = msg
  Debugger.Info("ChatMessage from " .. tostring(msg.sender) .. ": " .. #(msg.text or "") .. " characters")
end)
