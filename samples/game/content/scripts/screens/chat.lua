-- The chat room: a title bar with the link state and the ping, the last lines, a text field to type a
-- line, the draft and its buttons. Lines starting with "/" are commands (see util/parse.lua): "/ping",
-- "/drop [frames]". Lines are shown as rich text: the speaker and "@place" words are links (a click logs
-- "link: DATA"), ":star:" and ":heart:" are stickers from the common atlas (Sticker<number>.png).
local kit = require "ui/kit"
local client = require "net/chat_client"
local voice = require "net/voice"
local parse = require "util/parse"
local log = require "game/log"
local Texts = require "Config/Texts"
local Game = require "Config/Game"

local M = { buttons = {}, lines = {}, voices = {} }
local root, linesText, statusText, pingText, draftText
M.draft = Game.phrases[1]

-- Sticker codes and their tags: a star of three frames (100, 101, 102) and a still heart.
M.stickers = {
  star = "<quad name=100 size=28 width=1 frame=3,0.15/>",
  heart = "<quad name=200 size=28 width=1 frame=1/>",
}

--- A line as the rich text shows it. Lines come from other players: any "<" or ">" they typed is shown
--- as a look-alike, so a line can hold no tags of its own; only the chat's links and stickers are added.
function M.richLine(line)
  local s = line:gsub("<", "‹"):gsub(">", "›")
  s = s:gsub("^([^:*][^:]*): ", function(who) return "<a href=player:" .. who .. ">" .. who .. "</a>: " end, 1)
  s = s:gsub("@([%w_]+)", "<a href=%1>%1</a>")
  s = s:gsub(":(%a+):", function(code) return M.stickers[code] end)
  return s
end

local function refreshLines()
  if linesText == nil then return end
  local shown = {}
  local first = math.max(1, #M.lines - Game.chatLines + 1)
  for i = first, #M.lines do shown[#shown + 1] = M.richLine(M.lines[i]) end
  linesText.text = table.concat(shown, "\n")
end

-- Stickers by number, made once from the common atlas's pictures.
local sprites = {}
local function sticker(image, name)
  if sprites[name] == nil then
    local texture = kit.picture("ui/common/Sticker" .. name .. ".png")
    sprites[name] = texture and Sprite(texture, nil, Vector4(0, 0, 0, 0)) or false
  end
  image.Sprite = sprites[name] or nil
end

local function addLine(text)
  log.info("line: " .. text)
  M.lines[#M.lines + 1] = text
  refreshLines()
end

local function refreshStatus()
  if statusText == nil then return end
  local s = client.state
  if s.online then
    statusText.Value, statusText.Color = Texts.chat.online, kit.colors.text
  elseif s.connects == 0 then
    statusText.Value, statusText.Color = Texts.chat.connecting, kit.colors.dim
  else
    statusText.Value, statusText.Color = Texts.chat.reconnecting, kit.colors.warn
  end
end

function M.setDraft(text)
  M.draft = text
  if draftText then draftText.Value = string.format(Texts.chat.draft, text) end
end

--- Runs a command line; gives false when the text is a plain line.
function M.command(text)
  local cmd = parse.command(text)
  if cmd == nil then return false end
  if cmd.name == "ping" then
    client.ping()
  elseif cmd.name == "drop" then
    local frames = tonumber(cmd.args[1]) or Game.dropAfterFrames
    client.dropLink(frames)
    addLine(string.format(Texts.chat.system, string.format(Texts.chat.dropping, frames)))
  else
    addLine(string.format(Texts.chat.system, string.format(Texts.chat.unknownCommand, cmd.name)))
  end
  return true
end

function M.send()
  if not M.command(M.draft) then client.say(M.draft) end
end

--- A line typed in the text field and submitted with Enter goes out like a canned one.
function M.sendTyped(text)
  if text:match("^%s*$") then return end
  M.setDraft(text)
  M.send()
  if M.input then M.input.Value = "" end
end

-- Voice: held down records, released sends. The line goes out once the message is transcribed and
-- stored (state 7), carrying the transcription as its text and the message's name for the others.
function M.startVoice()
  if M.recording ~= nil then return end
  draftText.Value = Texts.chat.recording
  M.recording = voice.record(M.account, function(vo)
    if vo.State == RecordState.Record_OK then
      M.recorded = vo
      client.say(vo.Text, vo.Nam)
    elseif vo.State ~= RecordState.Record_Change then
      M.recordFailed = vo.State
      addLine(string.format(Texts.chat.system, string.format(Texts.chat.voiceFailed, vo.State)))
    end
  end)
end

function M.stopVoice()
  local vo = M.recording
  M.recording = nil
  if vo == nil then return end
  voice.stop(vo)
  M.setDraft(M.draft)
end

--- Plays the newest voice message of another player (or, with none, the newest of all), fetched by name.
function M.playLast()
  local pick
  for i = #M.voices, 1, -1 do
    if M.voices[i].account ~= M.account then pick = M.voices[i]; break end
  end
  pick = pick or M.voices[#M.voices]
  if pick == nil then return addLine(string.format(Texts.chat.system, Texts.chat.noVoice)) end
  voice.play(pick.name, function(ok, seconds)
    if ok then
      M.played = pick.name
      addLine(string.format(Texts.chat.system, string.format(Texts.chat.playing, pick.account, seconds)))
    end
  end)
end

function M.show(app)
  local ctx = app.context
  M.lines, M.voices, M.account = {}, {}, ctx.account
  root = kit.canvas("ChatScreen", 0)
  kit.rect("Background", root, 0, 0, 1280, 720, kit.colors.background)

  -- The title bar: its colour differs from the background, which the screenshot test checks.
  local bar = kit.rect("TitleBar", root, 0, 640, 1280, 80, kit.colors.bar)
  if ctx.avatar then
    kit.node("Avatar", bar, 16, 8, 64, 64):AddComponent("Image").Texture = ctx.avatar
  end
  kit.label("Title", bar, 96, 0, 700, 80, string.format(Texts.chat.heading, ctx.server.name), 32)
  statusText = kit.label("Status", bar, 820, 0, 220, 80, "", 22, TextAlignment.MiddleRight)
  pingText = kit.label("Ping", bar, 1060, 0, 200, 80, Texts.chat.pingNone, 22, TextAlignment.MiddleRight)

  local panel = kit.panel("Lines", root, 40, 170, 1200, 450)
  Orvik.UI.LinkImageText.ImageTexthEvent = sticker
  Orvik.UI.LinkImageText.LinkTexthEvent = function(data) return data:find("^player:") and "#FFD27A" or "#7FD8FF" end
  linesText = kit.richLabel("Text", panel, 20, 66, 1160, 374, 24, TextAlignment.LowerLeft)
  linesText.onHrefClick:AddListener(function(data) log.info("link: " .. data) end)
  M.input = kit.node("Typed", panel, 20, 10, 1160, 46):AddComponent("InputField")
  M.input.Placeholder = Texts.chat.typed
  M.input.CharacterLimit = Game.typedLimit
  M.input.OnSubmit:AddListener(function(text) M.sendTyped(text) end)
  draftText = kit.label("Draft", root, 40, 110, 470, 44, "", 24)
  draftText.Color = kit.colors.dim
  M.setDraft(M.draft)

  for i, phrase in ipairs(Game.phrases) do
    M.buttons["phrase" .. i] = kit.button("Phrase" .. i, root, 40 + (i - 1) * 230, 30, 214, 56, phrase, function() M.setDraft(phrase) end, kit.colors.panel)
  end
  M.buttons.hold = kit.button("Hold", root, 520, 104, 220, 52, Texts.chat.hold, nil, kit.colors.bar)
  local hold = UIEventListener.Get(M.buttons.hold)
  hold.onDown = function() M.startVoice() end
  hold.onUp = function() M.stopVoice() end
  M.buttons.play = kit.button("Play", root, 750, 104, 210, 52, Texts.chat.play, M.playLast, kit.colors.bar)
  M.buttons.send = kit.button("Send", root, 980, 100, 260, 60, Texts.chat.send, M.send)
  M.buttons.drop = kit.button("Drop", root, 980, 30, 260, 56, Texts.chat.drop, function() M.command("/drop") end, kit.colors.danger)
  kit.slideIn(panel, 60)

  client.onLine = function(account, text, name)
    if name then
      M.voices[#M.voices + 1] = { account = account, name = name }
      addLine(account .. ": " .. string.format(Texts.chat.voiceLine, text))
    else
      addLine(account .. ": " .. text)
    end
  end
  client.onStatus = function()
    refreshStatus()
    if client.state.drops > 0 then
      addLine(string.format(Texts.chat.system, client.state.online and Texts.chat.online or Texts.chat.reconnecting))
    end
  end
  client.onPing = function(ms) pingText.Value = string.format(Texts.chat.ping, ms) end
  refreshStatus()
  client.connect(ctx.server, ctx.account)
end

function M.hide()
  if root then EngineObject.Destroy(root) end
  Orvik.UI.LinkImageText.ImageTexthEvent = nil
  Orvik.UI.LinkImageText.LinkTexthEvent = nil
  root, linesText, statusText, pingText, draftText, M.input = nil, nil, nil, nil, nil, nil
  client.onLine, client.onStatus, client.onPing = nil, nil, nil
  if M.recording then M.stopVoice() end
  M.buttons = {}
end

return M
