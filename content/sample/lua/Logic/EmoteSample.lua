-- The emote sample of the move flow: while the main role stands beside the greeting NPC, emote mode takes
-- over its idle; the scripts' emote model picks the emote, and the line reads back what the model plays.
EmoteSample = { started = false, state = "waiting", t = 0 }

-- The emote state the sample's emote model plays while idling: sit01.
local SitEmote = 47

local function note(text) Debugger.Info("Move sample: " .. text) end

local function role()
  local rm = RoleManager.GetInstance()
  return rm and rm.mainRole
end

EmotionActionModel = EmotionActionModel or {}
function EmotionActionModel.SetEmotionIdle(entity, state)
  local emote = entity.m_emotion
  if emote ~= nil then emote:SetActionStatus(tonumber(state) or SitEmote, 1) end
end
function EmotionActionModel.SetEmotionMove(entity, state)
  local emote = entity.m_emotion
  if emote ~= nil then emote:SetActionStatus(15, 1) end
end
EmotionActionModel.StopEmotion = EmotionActionModel.StopEmotion or function(entity) end

function EmoteSample.OnUpdate(dt)
  local me = role()
  if me == nil or me.m_emotion == nil then return end
  if EmoteSample.state == "waiting" then
    if MoveSample == nil or MoveSample.state ~= "listen" then return end
    EmoteSample.state = "emoting"
    EmoteSample.t = 0
    me.charData:SetKeyValue("emotion_state", SitEmote)
    me.m_emotion:SetEmotioning(1)
    me.roleAction:SetActionIdle()
    local emote = me.m_emotion
    local clip = emote:GetEnumNameByKey(emote.curStatus)
    if me.charRes:IsPlaying(clip) and not me.charRes:IsPlaying("idle") then
      note("emote takes over idle")
    else
      note("emote did not take over idle (emote state " .. tostring(clip) .. ")")
    end
  elseif EmoteSample.state == "emoting" then
    EmoteSample.t = EmoteSample.t + dt
    if EmoteSample.t < 1.5 then return end
    EmoteSample.state = "done"
    me.m_emotion:SetEmotioning(0)
    me.roleAction:SetActionIdle()
  end
end

function EmoteSample.Start()
  if EmoteSample.started then return end
  EmoteSample.started = true
  UpdateBeat:Add(EmoteSample.OnUpdate)
end

return EmoteSample
