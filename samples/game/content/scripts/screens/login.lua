-- The login screen: the title, the version lines, the player's picture once moderation passed it,
-- and a login through the platform SDK.
--
-- The SDK facade decides how a login happens: on a phone the publisher's SDK shows its own login and
-- answers later with an event ("LoginSuccess"); on the desktop there is no SDK login, and the account
-- name is kept by the facade itself (SetUserID).
local kit = require "ui/kit"
local avatar = require "web/avatar"
local log = require "game/log"
local Texts = require "Config/Texts"

local M = { buttons = {} }
local root, status

-- "1000048" -> "1.0.00048", as the update window writes versions.
local function versionText(v)
  local s = string.format("%07d", v)
  return s:sub(1, 1) .. "." .. s:sub(2, 2) .. "." .. s:sub(3)
end

local function defaultAccount(api)
  if Automation.Enabled then return Automation.Account end
  local stored = api:GetUserID()
  if stored ~= "" then return stored end
  return "player-" .. math.random(1000, 9999)
end

local function login(app)
  local sdk = SDKManager.GetInstance()
  local api = sdk.BrennApi
  local function done(account)
    log.milestone("logged-in")
    log.info("account " .. account)
    app.context.account = account
    app.go("servers")
  end
  if api:IsSdkLogin() then
    -- A host may have logged in by itself at start (its answer came before we listened).
    if api:GetUserID() ~= "" then return done(api:GetUserID()) end
    status.Value = Texts.login.waiting
    sdk:Listen(function(evt)
      if evt == "LoginSuccess" then
        sdk:Listen(nil)     -- one login; later events (a logout, a switch) are not this screen's
        done(api:GetUserID())
      elseif evt == "LoginFailed" and status ~= nil then
        status.Value = evt
      end
    end)
    sdk:Login(0)
  else
    local account = M.account
    api:SetUserID(account)
    done(account)
  end
end

function M.show(app)
  local api = SDKManager.GetInstance().BrennApi
  M.account = defaultAccount(api)
  root = kit.canvas("LoginScreen", 0)
  kit.rect("Background", root, 0, 0, 1280, 720, kit.colors.background)
  kit.label("Title", root, 0, 600, 1280, 80, Texts.title, 56, TextAlignment.MiddleCenter)
  kit.label("Versions", root, 0, 560, 1280, 36,
    string.format(Texts.versions, ServerConfig.ClientVersion, versionText(ServerConfig.ResVersion)), 22, TextAlignment.MiddleCenter).Color = kit.colors.dim

  local panel = kit.panel("Panel", root, 390, 130, 500, 400)
  kit.label("Heading", panel, 0, 340, 500, 50, Texts.login.heading, 32, TextAlignment.MiddleCenter)
  local picture = kit.node("Avatar", panel, 202, 220, 96, 96)
  local image = picture:AddComponent("Image")
  image.Color = Color(1, 1, 1, 0)       -- hidden until moderation passed it
  kit.label("Account", panel, 0, 160, 500, 40, string.format(Texts.login.account, M.account), 26, TextAlignment.MiddleCenter)
  M.buttons.login = kit.button("LoginButton", panel, 140, 60, 220, 60, Texts.login.button, function() login(app) end)
  status = kit.label("Status", root, 0, 60, 1280, 40, Texts.login.avatarChecking, 22, TextAlignment.MiddleCenter)
  status.Color = kit.colors.dim
  kit.slideIn(panel)

  avatar.check(function(verdict, texture)
    app.context.avatarVerdict = verdict
    if root == nil then return end
    if verdict == 0 then
      app.context.avatar = texture
      image.Texture = texture
      image.Color = Color.White
      status.Value = ""
    else
      status.Value = verdict == 1 and Texts.login.avatarRejected or Texts.login.avatarFailed
    end
  end)
end

function M.hide()
  if root then EngineObject.Destroy(root) end
  root, status = nil, nil
  M.buttons = {}
end

return M
