-- With AssetDataPath.IsFps on ("Build": {"IsFps": true}), the frame time's percentiles over the last ten
-- seconds go to the log, so a run's smoothness can be read without a profiler.
local log = require "game/log"

local M = { period = 10, times = {} }
local since

--- The p-th percentile (0..1) of a sorted list: the nearest rank.
function M.percentile(sorted, p)
  if #sorted == 0 then return nil end
  return sorted[math.max(1, math.ceil(p * #sorted))]
end

function M.update()
  if not AssetDataPath.IsFps then return end
  local now = GameTime.RealTimeSinceStart
  since = since or now
  M.times[#M.times + 1] = GameTime.UnscaledDeltaTime * 1000
  if now - since < M.period then return end
  local sorted = M.times
  table.sort(sorted)
  log.info(string.format("frame time p50 %.1f ms, p90 %.1f ms, p99 %.1f ms over %d frames",
    M.percentile(sorted, 0.5), M.percentile(sorted, 0.9), M.percentile(sorted, 0.99), #sorted))
  M.times, since = {}, now
end

return M
