-- The server list: from the server configuration the update check fetched ("ServerList"), else the
-- game server of the settings.
local kit = require "ui/kit"
local parse = require "util/parse"
local Texts = require "Config/Texts"
local Servers = require "Config/Servers"

local M = { buttons = {} }
local root

function M.list()
  local list = parse.servers(ServerConfig.ServerList)
  if list == nil or #list == 0 then
    list = { { name = Servers.fallbackName, host = ServerConfig.Ip, port = ServerConfig.Port } }
  end
  return list
end

function M.show(app)
  root = kit.canvas("ServerScreen", 0)
  kit.rect("Background", root, 0, 0, 1280, 720, kit.colors.background)
  kit.label("Heading", root, 0, 600, 1280, 70, Texts.servers.heading, 40, TextAlignment.MiddleCenter)
  local panel = kit.panel("Panel", root, 340, 120, 600, 440)
  M.servers = M.list()
  for i, server in ipairs(M.servers) do
    local y = 440 - 20 - i * 80
    M.buttons[i] = kit.button("Server" .. i, panel, 40, y, 520, 64,
      string.format(Texts.servers.entry, server.name, server.host, server.port),
      function() app.context.server = server; app.go("chat") end)
  end
  kit.slideIn(panel)
end

function M.hide()
  if root then EngineObject.Destroy(root) end
  root = nil
  M.buttons = {}
end

return M
