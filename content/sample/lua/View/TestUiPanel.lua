-- The GM command panel the debug overlay's "GM Command" button opens; the sample only notes the call.
TestUiPanel = { shown = 0 }

function TestUiPanel.show()
  TestUiPanel.shown = TestUiPanel.shown + 1
  Debugger.Info("TestUiPanel.show")
end

return TestUiPanel
