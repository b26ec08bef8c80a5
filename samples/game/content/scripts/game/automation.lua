-- Automation mode (settings "Automation": {"Enabled": true}): the scripts play the flow themselves (the
-- 3D world's walk, swing and tiers, then the chat room's lines),
-- with "Automation": {"Voice": true} a voice message too (recorded, sent, fetched by name and played),
-- pressing the same buttons a player would (LuaUtils.ClickButton), and log each milestone. The run
-- ends with Automation.Quit(0), or Quit(3) on a failure or when TimeoutSeconds have passed.
--
-- Each step is {name, act = function() end (once, optional), done = function() return true end};
-- when done() holds, the step's milestone is logged and the next step begins. No coroutines: a plain
-- list checked once a frame is easy to read in a log and cannot stop halfway through a host call.
local log = require "game/log"
local client = require "net/chat_client"
local Game = require "Config/Game"

local M = {}
local app, steps, index, acted, deadline, finished

local function click(go) LuaUtils.ClickButton(go) end

local function chat() return app.screens.chat end

local function heard(text)
  for _, line in ipairs(chat().lines) do
    if line == app.context.account .. ": " .. text then return true end
  end
  return false
end

-- The 3D world: walk into the camp, swing at the crates beside it, then draw a few frames at every tier.
local function worldSteps()
  local w = app.world
  local ws = w.state
  local stand = Game.world.campStand
  local list = {
    { name = "world-ready", done = function()
        if ws.failed then error("the world did not set up: " .. ws.failed) end
        return ws.ready
      end },
    -- A click on the screen where the camp's stand shows: the ray, the ground it meets, the walk.
    { name = "walked-to-camp", act = function()
        local at = w.toScreen(w.groundAt(stand[1], stand[2]))
        if at == nil or w.clickGround(at.x, at.y) == nil then error("the click at the camp met no ground") end
      end, done = function() return ws.target == nil end },
    { name = "entered-camp", done = function() return ws.inCamp end },
    { name = "crate-broken", act = function()
        w.face(0, 1)
        w.attack()
      end, done = function() return ws.broken >= 1 end },
  }
  -- A first start measures; a later one applies the kept tier.
  list[#list + 1] = { name = "tier-chosen", done = function() return app.tiers.current ~= nil end }
  -- Each tier from the settings panel's buttons, a few frames drawn at each, then the chosen tier back. A
  -- button ignores clicks for a moment after its last one (as for a player), so a click that did not take is
  -- made again.
  local kept, frames
  local function tierStep(name, level)
    return { name = name, act = function()
        click(app.tiers.buttons[level()])
        frames = GameTime.FrameCount + 3
      end, done = function()
        if Vantrel.GraphicsSetup.QualityLevel ~= level() - 1 then
          click(app.tiers.buttons[level()])
          frames = GameTime.FrameCount + 3
          return false
        end
        return GameTime.FrameCount >= frames
      end }
  end
  for level = 1, Vantrel.GraphicsSetup.MaxQualityLevelCount do
    local step = tierStep("tier-" .. (level - 1), function() return level end)
    local act = step.act
    if level == 1 then step.act = function() kept = app.tiers.current; act() end end
    list[#list + 1] = step
  end
  list[#list + 1] = tierStep("tier-restored", function() return kept + 1 end)
  return list
end

local function buildSteps()
  local s = client.state
  local afterDrop = { "after the drop 1", "after the drop 2", "after the drop 3" }
  local list = {
    { name = "login-screen", done = function() return app.current == "login" end },
    { name = "avatar-checked", done = function()
        local v = app.context.avatarVerdict
        if v ~= nil and v ~= 0 then error("the avatar check answered " .. v) end
        return v == 0
      end },
    { name = "login-pressed", act = function() click(app.screens.login.buttons.login) end,
      done = function() return app.current == "servers" end },
    { name = "server-list", done = function() return #app.screens.servers.servers > 0 end },
    { name = "server-chosen", act = function() click(app.screens.servers.buttons[1]) end,
      done = function() return s.online end },
  }
  for _, step in ipairs(worldSteps()) do list[#list + 1] = step end
  for _, step in ipairs({
    { name = "chat-sent", act = function()
        chat().setDraft(Automation.Message)
        click(chat().buttons.send)
      end, done = function() return s.serial >= 1 end },
    { name = "chat-echo", done = function() return heard(Automation.Message) end },
    { name = "ping", done = function() return s.lastPingMs ~= nil end },
    -- The dev server drops the link after two more frames; the lines said meanwhile must all arrive.
    { name = "drop-requested", act = function()
        click(chat().buttons.drop)
        for _, line in ipairs(afterDrop) do client.say(line) end
      end, done = function() return s.drops >= 1 end },
    { name = "nothing-lost", done = function()
        return s.online and s.confirmed == s.serial and heard(afterDrop[#afterDrop])
      end },
  }) do list[#list + 1] = step end
  if Automation.Voice then
    -- Hold the talk button for a second and a half (the file microphone fills it), then release.
    local stopAt
    local voiceSteps = {
      { name = "voice-recorded", act = function()
          chat().startVoice()
          stopAt = GameTime.RealTimeSinceStart + 1.5
        end, done = function()
          if stopAt and GameTime.RealTimeSinceStart >= stopAt then
            stopAt = nil
            chat().stopVoice()
          end
          if chat().recordFailed then error("the recording ended in state " .. chat().recordFailed) end
          return chat().recorded ~= nil
        end },
      { name = "voice-echo", done = function()
          local mine = chat().recorded.Nam
          for _, v in ipairs(chat().voices) do
            if v.name == mine then return true end
          end
          return false
        end },
      { name = "voice-played", act = function() click(chat().buttons.play) end,
        done = function() return chat().played == chat().recorded.Nam end },
    }
    for _, step in ipairs(voiceSteps) do list[#list + 1] = step end
  end
  return list
end

function M.start(theApp)
  app = theApp
  steps = buildSteps()
  index, acted, finished = 1, false, false
  deadline = GameTime.RealTimeSinceStart + Automation.TimeoutSeconds
  log.info("automation: " .. #steps .. " steps, at most " .. Automation.TimeoutSeconds .. " s")
end

local function finish(status, why)
  if finished then return end
  finished = true
  if status == 0 then log.milestone("done") else log.failure(why) end
  Automation.Quit(status)
end

local function step()
  local current = steps[index]
  if current == nil then return finish(0) end
  if not acted then
    acted = true
    if current.act then current.act() end
  end
  if current.done() then
    log.milestone(current.name)
    index, acted = index + 1, false
  end
end

function M.update()
  if finished or steps == nil then return end
  if GameTime.RealTimeSinceStart > deadline then
    return finish(3, "timed out at step \"" .. steps[index].name .. "\"")
  end
  local ok, err = pcall(step)
  if not ok then finish(3, "step \"" .. tostring(steps[index] and steps[index].name) .. "\": " .. tostring(err)) end
end

return M
