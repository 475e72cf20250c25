-- The background packs: once the scripts run, the packs the patch left for later download while the game goes
-- on; the sample logs each pack and every quarter of the progress.
PackSample = { step = -1, packs = {}, done = false }

local function note(text)
  Debugger.Info("PackSample: " .. text)
end

function PackSample.Start()
  local gm = Vexa.LuaHelper.GetGameManager()
  if gm == nil then return end
  if gm:IsAllPackResourcesDownloaded() then
    PackSample.done = true
    note("every pack is present")
    return
  end
  gm:AddOnePackDownloadListener(PackSample.OnPack)
  gm:AddDownloadPackProgressListener(PackSample.OnProgress)
  note("downloading packs, " .. gm:GetDownloadedPackSizeString())
  gm:StartDownloadPackFiles()
end

function PackSample.OnPack(name)
  PackSample.packs[#PackSample.packs + 1] = name
  note("pack " .. name .. " downloaded")
end

function PackSample.OnProgress(progress)
  local step = math.floor(progress * 4)
  if step <= PackSample.step then return end
  PackSample.step = step
  note(string.format("packs %d%%", step * 25))
  if step >= 4 then
    PackSample.done = true
    note("every pack downloaded")
  end
end
