-- Login and back: fills map 1001 through the entity sample, goes back to the login stage (the world
-- stage's exit clears the registry), enters the world again and fills it anew. Each count is read back
-- from the host's registry.
require "Logic/EntitySample"

ReloginSample = { firstCount = nil, visits = 0, started = false }

local function sceneCount()
  return RoleManager.sceneEntities.Count
end

local function main()
  return RoleManager.GetInstance().mainRole ~= nil
end

function ReloginSample.Start()
  if ReloginSample.started then return end
  ReloginSample.started = true
  ReloginSample.visits = 1
  StageFlow.onWorldShown = ReloginSample.OnWorldShown
  EntitySample.Start()
  StageFlow.After(8.0, ReloginSample.LeaveWorld)
end

function ReloginSample.LeaveWorld()
  ReloginSample.firstCount = sceneCount()
  Debugger.Info("ReloginSample: first visit " .. ReloginSample.firstCount .. " entities, main role "
    .. tostring(main()) .. "; back to login")
  StageFlow.BackToLogin()
end

function ReloginSample.OnWorldShown()
  if ReloginSample.firstCount == nil then return end
  ReloginSample.visits = ReloginSample.visits + 1
  Debugger.Info("ReloginSample: world again with " .. sceneCount() .. " entities, main role " .. tostring(main()))
  local rm = RoleManager.GetInstance()
  rm:AfterLoading()
  Network.Send(Define.Msg.EnterWorld, "vexa.sample.EnterWorld", { map_no = 1001 })
  StageFlow.After(6.0, ReloginSample.Report)
end

function ReloginSample.Report()
  Debugger.Info("ReloginSample: second visit " .. sceneCount() .. " entities (first " .. ReloginSample.firstCount
    .. "), main role " .. tostring(main()))
end

return ReloginSample
