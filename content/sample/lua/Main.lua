-- Entry script: the host runs this file, then calls Main.
require "Common/Beats"
require "View/SamplePanel"
require "Common/WaitSample"

function Main()
  Debugger.Info("Main: scripts running")
  Beats.Start()
  WaitSample.Start()
end
