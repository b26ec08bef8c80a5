-- The sample's state machine: one screen at a time (login -> servers -> chat), a context the screens
-- share (account, server, picture), and the per-frame work.
local log = require "game/log"
local client = require "net/chat_client"
local automation = require "game/automation"
local Game = require "Config/Game"
local Texts = require "Config/Texts"
local world = require "world/world"
local chatPanel = require "world/chat_panel"
local tiers = require "world/tiers"
local frameTime = require "world/frame_time"

local M = {
  screens = {
    login = require "screens/login",
    servers = require "screens/servers",
    chat = require "screens/chat",
  },
  world = world,
  tiers = tiers,
  context = {},
  current = nil,   -- name of the screen on show
}

function M.go(name)
  local old = M.current and M.screens[M.current]
  if old then old.hide() end
  M.current = name
  M.screens[name].show(M)
  -- The chat room is a panel over the 3D world, which loads when the room first opens.
  if name == "chat" then
    chatPanel.wrap()
    if not world.state.loading then world.load() end
  end
  log.milestone("screen-" .. name)
end

function M.screen() return M.current and M.screens[M.current] end

-- Reminders go to the main manager, which hands them to the platform as local notifications when
-- the game is paused or closed.
local function registerReminders()
  local total = TotalManager.GetInstance()
  for _, r in ipairs(Game.reminders) do
    total:AddNotificationMessage(r.id, r.week, r.time, Texts.reminder.title, Texts.reminder.content)
  end
end

-- The game's shaders ship in their own bundle; graphics components find them by name through the shader
-- cache, which falls back to the shaders built into the client for names the bundle lacks.
local function loadShaders()
  local loader = ABDLManager.GetInstance():GetDownLoader("shaders/vantrel.bundle", "shaders")
  if loader.AssetBundle == nil then error("shaders/vantrel.bundle did not load") end
  Vantrel.ShaderCache.Add(loader.AssetBundle)
end

--- LaunchStart: every module is loaded by now (require stops working once it returns). Loads the game
--- scene; its SceneBehaviour calls SceneStart once the scene runs.
function M.start()
  log.milestone("launch")
  registerReminders()
  loadShaders()
  ABDLManager.GetInstance():GetDownLoader("scenes/game.nimbo", "game")
  LuaUtils.LoadScene("Game", false)
end

--- SceneStart: our interface takes over from the update window.
function M.sceneStart()
  HotFixWindow.OnDestroy()
  SceneObject("EventSystem"):AddComponent("EventSystem")
  log.milestone("interface")
  M.go("login")
  if Automation.Enabled then automation.start(M) end
end

function M.update()
  client.update()
  world.update()
  frameTime.update()
  if Automation.Enabled then automation.update() end
end

function M.lateUpdate() end

--- LaunchCommand: a debug entry for commands ("/ping", "/drop 3") while the chat room is open.
function M.command(text)
  if M.current == "chat" then return M.screens.chat.command(text) end
  return false
end

return M
