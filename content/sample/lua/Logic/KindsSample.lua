-- The world sample of the entity kinds: deaths, spoken lines, NPC task marks and countdowns, riders,
-- meditation and drop pick-ups, driven by the dev server's messages; and one client drop of our own.
require "Logic/EntityScripts"

KindsSample = { started = false, fakePicks = 0, picks = {}, dead = {} }

local Msg = { Die = 1221, Speak = 1222, Task = 1223, Ride = 1224, DaZuo = 1225, Pickup = 1226 }
Define.MsgType[Msg.Die] = "vexa.sample.EntityDie"
Define.MsgType[Msg.Speak] = "vexa.sample.EntitySpeak"
Define.MsgType[Msg.Task] = "vexa.sample.NpcTask"
Define.MsgType[Msg.Ride] = "vexa.sample.EntityRide"
Define.MsgType[Msg.DaZuo] = "vexa.sample.EntityDaZuo"

local FakeDrop = "c9001"
local FakePicksBeforeGone = 3

local function entityOf(id)
  return RoleManager.GetSceneEntityById(id)
end

-- What the scripts of the game answer when the host asks; the sample only needs them to exist.
NpcBehavoirHelper = NpcBehavoirHelper or {}
function NpcBehavoirHelper.SetNpcPatrol(npc) end
NpcModel = NpcModel or {}
function NpcModel.NpcCheckTask(npc) end
EmotionActionModel = EmotionActionModel or {}
function EmotionActionModel.StopEmotion(entity) end

function Network.SendPickupItem(id)
  Debugger.Info("Network.SendPickupItem " .. tostring(id))
  KindsSample.picks[id] = (KindsSample.picks[id] or 0) + 1
  Network.Send(Msg.Pickup, "vexa.sample.PickupItem", { id = id })
end

-- A client drop has no server: after a few requests the sample takes it away itself.
function Network.SendFakePickupItem(id)
  KindsSample.fakePicks = KindsSample.fakePicks + 1
  if KindsSample.fakePicks >= FakePicksBeforeGone then
    RoleManager.GetInstance():DeleteObjectsById(id, false)
  end
end

function Network.SendRideHorse(state)
  Debugger.Info("Network.SendRideHorse " .. tostring(state))
end

function KindsSample.OnDie(msg)
  local entity = entityOf(msg.id)
  if entity == nil then return end
  entity:Dead()
  if entity.entityTypeInt == 4 then
    KindsSample.dead[#KindsSample.dead + 1] = msg.id
    Debugger.Info("Monster dead: " .. entity.Name)
  end
end

function KindsSample.OnSpeak(msg)
  local entity = entityOf(msg.id)
  if entity ~= nil then entity:Speak(msg.text or "", msg.seconds or 3) end
end

function KindsSample.OnTask(msg)
  local npc = entityOf(msg.id)
  if npc == nil or npc.entityTypeInt ~= 3 then return end
  npc:SetTaskMark(msg.mark or 0)
  if (msg.countdown or 0) > 0 then npc:SetHeadLeftTime(true, msg.countdown) end
end

function KindsSample.OnRide(msg)
  local rider = entityOf(msg.id)
  if rider == nil then return end
  if msg.horse_id and msg.horse_id ~= 0 then rider:ChangeHorse(msg.horse_id) end
  rider:SetHorseData(0, 0, 0, "")
  rider:Ride(msg.ride == true, false)
  Debugger.Info("KindsSample: " .. rider.Name .. " rides " .. tostring(rider.charData.isRide))
end

function KindsSample.OnDaZuo(msg)
  local entity = entityOf(msg.id)
  if entity == nil then return end
  entity:SetDaZuo(msg.dazuo == true)
  if msg.dazuo == true and entity.entityTypeInt == 1 then entity:ShowDaZuoHpEffect() end
  Debugger.Info("KindsSample: " .. entity.Name .. " meditates " .. tostring(entity.charData.daZuo))
end

function KindsSample.Start()
  if KindsSample.started then return end
  KindsSample.started = true
  Network.AddHandler(Msg.Die, KindsSample.OnDie)
  Network.AddHandler(Msg.Speak, KindsSample.OnSpeak)
  Network.AddHandler(Msg.Task, KindsSample.OnTask)
  Network.AddHandler(Msg.Ride, KindsSample.OnRide)
  Network.AddHandler(Msg.DaZuo, KindsSample.OnDaZuo)
  KindsSample.dropIn = 5.0
  KindsSample.previewIn = 3.0
  KindsSample.reportIn = 14.0
  UpdateBeat:Add(KindsSample.OnUpdate)
end

-- The client drop lands at the local player's feet, so the player stands in it at once.
function KindsSample.AddFakeDrop()
  local rm = RoleManager.GetInstance()
  if rm.mainRole == nil then
    KindsSample.dropIn = 1.0
    return
  end
  rm:AddEntityFakeToScene({ x = 0, z = -4, name = "Token", dropitem = { { id = FakeDrop, amount = 1, itemno = 9 } } })
  Debugger.Info("KindsSample: client drop " .. FakeDrop .. " added")
end

-- A preview avatar in the corner, as a panel would show it, built outside the scene registry.
function KindsSample.AddPreview()
  local white, black = { r = 1, g = 1, b = 1, a = 1 }, { r = 0, g = 0, b = 0, a = 1 }
  RoleManager.GetInstance():AddEntityToScene("Prefab/Entity/ShowActor", "Preview", 1, 1000150, 1000150, 1000150,
    1000150, white, black, 1000150, 1000002, 0, 0, 0, function(actor)
      KindsSample.actor = actor
      local camera = PreviewCorner.Show(actor)
      Debugger.Info("KindsSample: preview actor " .. actor.Name .. " in the corner " .. tostring(camera ~= nil)
        .. ", registered " .. tostring(RoleManager.GetSceneEntityById(actor.id) ~= nil))
    end)
end

function KindsSample.OnUpdate(dt)
  if KindsSample.previewIn ~= nil then
    KindsSample.previewIn = KindsSample.previewIn - dt
    if KindsSample.previewIn <= 0 then
      KindsSample.previewIn = nil
      KindsSample.AddPreview()
    end
  end
  if KindsSample.dropIn ~= nil then
    KindsSample.dropIn = KindsSample.dropIn - dt
    if KindsSample.dropIn <= 0 then
      KindsSample.dropIn = nil
      KindsSample.AddFakeDrop()
    end
  end
  if KindsSample.reportIn ~= nil then
    KindsSample.reportIn = KindsSample.reportIn - dt
    if KindsSample.reportIn <= 0 then
      KindsSample.reportIn = nil
      KindsSample.Report()
    end
  end
end

-- What the host shows, read back from it.
function KindsSample.Report()
  local npc = entityOf("2001")
  local plate = npc ~= nil and npc.m_title or nil
  local line = "KindsSample: npc 2001 plate " .. tostring(plate ~= nil)
  if plate ~= nil then
    line = line .. ", countdown '" .. tostring(plate.m_leftTime ~= nil and plate.m_leftTime.Value or "") .. "'"
  end
  local monster = entityOf("3002")
  line = line .. ", monster 3002 title " .. tostring(monster ~= nil and monster.m_title ~= nil)
  local rider = entityOf("1003")
  line = line .. ", rider 1003 mount " .. tostring(rider ~= nil and rider.horseScript ~= nil and rider.horseScript.horseGo ~= nil)
  line = line .. ", fake pick-ups " .. KindsSample.fakePicks
  Debugger.Info(line)
  KindsSample.ReportAvatars()
end

-- The preview's assembled avatar, and the talk close-up handing the local player's after-blur drawing to the
-- talk camera and taking it back (within one frame, so the view never changes).
function KindsSample.ReportAvatars()
  local actor = KindsSample.actor
  local model = actor ~= nil and actor.charRes or nil
  local assembled = model ~= nil and model.IsLoaded and model.MeshRoot ~= nil and model.skeleton ~= ""
  local hero = RoleManager.GetInstance().mainRole
  local after = hero ~= nil and hero.m_renderAferPostEffect or nil
  local during, back = false, false
  if after ~= nil and CameraManager ~= nil then
    local cm = CameraManager.GetInstance()
    local zero = { x = 0, y = 0, z = 0 }
    cm:SetNpcCameraData(zero, 15, zero, true, 0.3)
    during = after.Enabled and after.curCamera ~= nil
    cm:SetNpcCameraData(zero, 15, zero, false, 0.3)
    back = after.Enabled
  end
  Debugger.Info("KindsSample: preview avatar assembled " .. tostring(assembled) .. ", talk close-up draws "
    .. (hero ~= nil and hero.Name or "nobody") .. " after the blur " .. tostring(during) .. ", then " .. tostring(back))
end

return KindsSample
