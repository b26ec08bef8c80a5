-- Voice messages through the shell's voice manager (SoundRecordMgr): record from the microphone (in
-- development a WAV file, settings "Audio": {"MicrophoneFile": ...}), let it be transcribed and stored
-- under a name, and fetch someone's message by its name to play it.
--
-- The manager reports through one callback per recording, called at each change of vo.State:
-- 3 (Record_Change) the recording ended and went to the speech service, 7 (Record_OK) it was
-- transcribed (vo.Text) and stored; 4 too short, 8 failed. Only one recording runs at a time.
local log = require "game/log"

local M = {}
local player           -- the scene object with the AudioSource that plays messages
local count = 0

--- Starts a recording for account; onState(vo) is called at each state change. Gives the vo.
function M.record(account, onState)
  count = count + 1
  -- The record store keys messages by name: account, time and a counter keep names apart.
  local name = string.format("%s-%d-%d", account, os.time(), count)
  local vo
  vo = SoundRecordMgr.Instance:Record(name, function() onState(vo) end)
  if vo.State == RecordState.Record_Busy then onState(vo) end
  log.info("recording " .. name)
  return vo
end

function M.stop(vo) SoundRecordMgr.Instance:Stop(vo) end

--- Fetches the message called name (from the cache or the record store) and plays it;
--- onDone(ok, seconds).
function M.play(name, onDone)
  local down
  down = SoundRecordMgr.Instance:Down(name, true, function()
    if down.State ~= RecordState.Down_OK or down.Clip == nil then
      log.info("voice message " .. name .. " not fetched: state " .. down.State)
      return onDone(false)
    end
    if player == nil or player:IsNull() then
      player = SceneObject("VoicePlayer")
      player:AddComponent("AudioSource")
    end
    local source = player:GetComponent("AudioSource")
    source.Clip = down.Clip
    source:Play()
    onDone(true, down.Clip.Length)
  end)
end

return M
