-- The movement sample (VEXA_SAMPLE_FLOW=move): on map 1001 the main role walks around a house into an NPC's
-- zone, flies gate 2's jump onto the island and gate 4's back, then routes to map 1002 over gate 1 and walks
-- to a point there. Every line reports what the host says (path corners, positions, flags).
require "Logic/EntitySample"

MoveSample = { state = "idle", t = 0, monsterId = "3007", talkerId = "2002", heard = 0 }

local Msg = { MoveReport = 1101, JumpGate = 1206, PlotJump = 1207, FirstTargetSet = 1208, MapEnter = 1209 }
Define.MsgType[Msg.MapEnter] = "vexa.sample.MapEnter"

local function note(text) Debugger.Info("Move sample: " .. text) end

local function role()
  local rm = RoleManager.GetInstance()
  return rm and rm.mainRole
end

local function pos(entity)
  local p = entity.Transform.Position
  return p.x, p.z
end

-- The movement reports of the host (lists of x, z, heading as Lua arrays).
local function report(kind, list)
  Network.Send(Msg.MoveReport, "vexa.sample.MoveReport", { kind = kind, x = list[1], z = list[2], heading = list[3] })
end
function Network.sendMove(list) report(1, list) end
function Network.sendMoveStop(list) report(2, list) end
function Network.sendMoveDash(list) report(3, list) end

function Network.SendJumpGate(doorNo, endMap, copyId)
  Network.Send(Msg.JumpGate, "vexa.sample.JumpGate", { door_no = doorNo, end_map = endMap, copy_id = copyId })
end

function Network.SendPlotJump(doorNo, endMap, phase)
  Network.Send(Msg.PlotJump, "vexa.sample.PlotJump", { door_no = doorNo, end_map = endMap, phase = phase })
end

-- The route planner's script side: no waiting panel here; walk toward the gate and keep the retry for the new map.
MAPLOGIC = MAPLOGIC or {}
function MAPLOGIC.ShowJumpMapWaiting(toMap, copyId, retry)
  MoveSample.retry = retry
  local me = role()
  if me == nil then return end
  local ok = me.move:SearchPathInWorld(toMap, MoveSample.routeTarget, 0.5, nil, nil)
  Debugger.Info("Route sample: toward map " .. toMap .. " over its gate, walking " .. tostring(ok))
end
function MAPLOGIC.CachePathfinding(toMap, x, y, z) Debugger.Info("Route sample: walking on map " .. toMap) end
function MAPLOGIC.ClearCachePathfinding() end
function MAPLOGIC.CachePathfindingEnd() end

NpcModel = NpcModel or {}
function NpcModel.OnEnterTrigger(npc) Debugger.Info("Npc sample: enter " .. npc.Name) end
function NpcModel.OnExitTrigger(npc) Debugger.Info("Npc sample: exit " .. npc.Name) end
NpcBehavoirHelper = NpcBehavoirHelper or {}
function NpcBehavoirHelper.SetPartnerTalk(npcNo) Debugger.Info("Npc sample: partner talk of " .. tostring(npcNo)) end

-- What the talking NPC's bubble shows, read back from its plate (its tree speaks through it).
local function listenToNpc()
  if MoveSample.heard >= 4 or RoleManager.GetInstance().curSceneNo ~= 1001 then return end
  local npc = RoleManager.GetSceneEntityById(MoveSample.talkerId)
  local plate = npc ~= nil and npc.m_title or nil
  local bubble = plate ~= nil and plate.m_bubble or nil
  if bubble == nil or bubble.m_talkContent == nil or not bubble.SceneObject.ActiveInHierarchy then return end
  local text = bubble.m_talkContent.Value
  if text ~= nil and text ~= "" and text ~= MoveSample.lastHeard then
    MoveSample.lastHeard = text
    MoveSample.heard = MoveSample.heard + 1
    Debugger.Info("Npc sample: " .. npc.Name .. " says '" .. text .. "'")
    if MoveSample.state == "listen" and string.find(text, "Welcome", 1, true) then MoveSample.greeted = true end
  end
end

FIGHTMGR = FIGHTMGR or {}
function FIGHTMGR.DoAfterJumping() end

-- The route's camera turn: once the camera has caught up with the role's heading the host hands the turn back
-- here, and while the route runs it is armed again for the next bend.
HERO = HERO or {}
function HERO.StartCameraAutoRotate(angle, speed, kind)
  local me = role()
  if me == nil or MoveSample.state ~= "routing" then return end
  MoveSample.turns = (MoveSample.turns or 0) + 1
  if MoveSample.turns == 1 then
    local zoom = me.moveCtrl and me.moveCtrl.cameraZoom
    Debugger.Info(string.format("Route sample: camera caught up with the heading (start angle %.0f, speed %.0f, kind %d, turning %s)",
      angle, speed, kind, tostring(zoom and zoom.autoRotateDir)))
  end
  me:StartPathfindingAutoRotate(angle, speed)
end

function MoveSample.Start()
  if MoveSample.state ~= "idle" then return end
  MoveSample.state = "waiting"
  Network.AddHandler(Msg.MapEnter, MoveSample.OnMapEnter)
  UpdateBeat:Add(MoveSample.OnUpdate)
end

local function walk(x, z, radius, arrived)
  local me = role()
  return me.move:WalkTo({ x = x, y = 0, z = z }, radius, arrived, true, 1, nil, "", false)
end

-- One step of the sample, each started when the last one is through.
local steps = {}

function steps.waiting()
  local me = role()
  local monster = RoleManager.GetSceneEntityById(MoveSample.monsterId)
  if me == nil or monster == nil or RoleManager.GetInstance().curSceneNo ~= 1001 then return end
  MoveSample.monsterStart = { pos(monster) }
  local rm = RoleManager.GetInstance()
  rm:CreateJumpGate(require("Data/JumpGates"))
  note("gates on this map " .. RoleManager.jumpGates.Count)
  MoveSample.titleIn = 1.0
  WorldPathfinding.Instance:Dump()
  Network.Send(Msg.FirstTargetSet, "vexa.sample.FirstTargetSet", { id = MoveSample.monsterId })
  -- Behind the house, inside the zone of NPC 2001.
  if walk(-7, 4.5, 0.3, function() note("arrived"); MoveSample.state = "listen"; MoveSample.t = 0 end) then
    MoveSample.state = "walking"
    MoveSample.t = 0
  else
    note("the walk did not start")
    MoveSample.state = "done"
  end
end

function steps.walking()
  if MoveSample.corners == nil then
    local corners = role().move.VectorLeftPath
    if #corners > 0 then
      MoveSample.corners = #corners
      local last = corners[#corners]
      note("path points " .. #corners .. string.format(" (last %.1f, %.1f)", last.x, last.z))
    end
  end
end

-- Beside the talking NPC: stay until it has greeted the role (its greeting follows its self-talk cool-down).
function steps.listen()
  if MoveSample.greeted or MoveSample.t > 30 then MoveSample.state = "unreachable" end
end

-- A point on the island, which no walk from the shore connects to: the walk ends on the shore's edge nearest it.
function steps.unreachable()
  local goal = { x = 12, z = 6 }
  MoveSample.state = "walkingOff"
  MoveSample.t = 0
  local arrived = function()
    local x, z = pos(role())
    note(string.format("unreachable walk ends %.1f from the goal", math.sqrt((x - goal.x) ^ 2 + (z - goal.z) ^ 2)))
    MoveSample.state = "jump"
  end
  if not walk(goal.x, goal.z, 0.3, arrived) then
    note("the unreachable walk did not start")
    MoveSample.state = "jump"
  end
end

function steps.walkingOff()
  if MoveSample.t > 20 then
    note("the unreachable walk never arrived")
    MoveSample.state = "jump"
  end
end

function steps.jump()
  -- Into gate 2, which flies the jump while the role walks a computed path.
  MoveSample.state = "jumping"
  MoveSample.t = 0
  walk(3.5, -6, 0.1, nil)
end

function steps.jumping()
  local me = role()
  if MoveSample.t > 1 and me.move.jumpMode == 0 and not me.roleState:IsInState(1) then
    local x, z = pos(me)
    if x > 7 then
      note(string.format("landed on the island at %.1f, %.1f", x, z))
      MoveSample.state = "back"
      MoveSample.t = 0
      walk(10, -10, 0.1, nil)
    end
  end
end

function steps.back()
  local me = role()
  if MoveSample.t > 1 and me.move.jumpMode == 0 and not me.roleState:IsInState(1) then
    local x, z = pos(me)
    if x < 5 then
      note(string.format("back on the shore at %.1f, %.1f", x, z))
      MoveSample.state = "route"
    end
  end
end

function steps.route()
  MoveSample.state = "routing"
  MoveSample.routeTarget = { x = 3, y = 0, z = 3 }
  MoveSample.routeArrived = function()
    local x, z = pos(role())
    Debugger.Info(string.format("Route sample: arrived at %.1f, %.1f on map %d", x, z, RoleManager.GetInstance().curSceneNo))
    MoveSample.state = "done"
    role():StopCameraAutoRotate()
  end
  local begun = WorldPathfinding.Instance:BeginWorldPathfinding(1002, 3, 0, 3, 0.5, MoveSample.routeArrived, false, 0, nil)
  Debugger.Info("Route sample: begun on this map " .. tostring(begun))
  role():StartPathfindingAutoRotate(30, 1)
end

function steps.routing() end

function steps.onMap2()
  local me = role()
  if me == nil or RoleManager.GetInstance().curSceneNo ~= 1002 or MoveSample.retry == nil then return end
  MoveSample.state = "routing"
  MoveSample.retry = nil
  -- What the held retry does: begin the same route again, now on its map.
  local t = MoveSample.routeTarget
  local begun = WorldPathfinding.Instance:BeginWorldPathfinding(1002, t.x, t.y, t.z, 0.5, MoveSample.routeArrived, false, 0, nil)
  Debugger.Info("Route sample: begun on map 1002 " .. tostring(begun))
  me:StartPathfindingAutoRotate(30, 1)
end

function steps.done() end

function MoveSample.OnUpdate(dt)
  MoveSample.t = MoveSample.t + dt
  local step = steps[MoveSample.state]
  local ok, err = pcall(step)
  if not ok then
    Debugger.Error("Move sample: step " .. MoveSample.state .. " failed: " .. tostring(err))
    MoveSample.state = "done"
  end
  listenToNpc()
  if MoveSample.titleIn ~= nil then
    MoveSample.titleIn = MoveSample.titleIn - dt
    if MoveSample.titleIn <= 0 then
      MoveSample.titleIn = nil
      MoveSample.ReportGateTitles()
    end
  end
  -- The patrolling monster, replayed from the server's moves.
  if MoveSample.monsterStart and not MoveSample.monsterMoved and RoleManager.GetInstance().curSceneNo == 1001 then
    local monster = RoleManager.GetSceneEntityById(MoveSample.monsterId)
    if monster ~= nil then
      local x, z = pos(monster)
      local d = math.sqrt((x - MoveSample.monsterStart[1]) ^ 2 + (z - MoveSample.monsterStart[2]) ^ 2)
      if d >= 1 then
        MoveSample.monsterMoved = true
        note(monster.Name .. " moved " .. string.format("%.1f", d))
      end
    end
  end
end

-- The destination names the type-1 gates show, read back from their titles.
function MoveSample.ReportGateTitles()
  local gates = RoleManager.jumpGates
  for i = 0, gates.Count - 1 do
    local gate = gates[i]
    local title = gate.m_title
    if title ~= nil then
      note("gate " .. gate.DoorNo .. " title '" .. tostring(title.m_name.Value) .. "' on " .. title.Name)
    end
  end
end

-- The server moved the player through gate 1: load map 1002, then ask for its entities.
function MoveSample.OnMapEnter(msg)
  Debugger.Info("Route sample: entering map " .. msg.map_no)
  EntitySample.mapNo = msg.map_no
  MoveSample.state = "onMap2"
  StageFlow.EnterStage(WorldStage2, "Crossing to map " .. msg.map_no .. "...")
end

return MoveSample
