-- The player's picture is checked by the moderation service before anyone sees it. The sample's
-- picture ships in the common atlas bundle; a game would check a photo the player picked
-- (SDKManager:PhotoUI) the same way.
local kit = require "ui/kit"
local log = require "game/log"

local M = {}

--- Checks the picture and calls onDone(verdict, texture): 0 passed, 1 refused, 2 the check failed.
function M.check(onDone)
  local texture = kit.picture("ui/common/Avatar.png")
  if texture == nil then
    onDone(2, nil)
    return
  end
  -- 0: both checks, pornography first, violence only when the first passed.
  PostWebRequest():OnPhotoInspect(texture.Png, 0, function(verdict)
    log.info("avatar moderation verdict " .. verdict)
    onDone(verdict, texture)
  end)
end

return M
