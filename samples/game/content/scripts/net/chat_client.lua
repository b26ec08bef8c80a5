-- The game connection of the sample: log in, chat, ping, and survive a dropped link.
--
-- Every chat line goes out with its own serial (1, 2, 3 ...). The shell keeps each numbered message
-- queued until we confirm it with ProtoClean, which we do when the server acknowledges it (type 5). So
-- when the link drops, the lines the server never took are still in the queue: after reconnecting, the
-- login answer tells which serial the server accepted last, and ReconnectionRevise renumbers and resends
-- the rest. Nothing is lost and nothing is taken twice.
local messages = require "net/messages"
local log = require "game/log"
local Game = require "Config/Game"

local M = {}

local sock = ClientSocket.GetInstance()
local state = {
  account = nil,
  serial = 0,          -- the last serial handed out
  confirmed = 0,       -- the last serial the server said it took (acknowledgement or login answer)
  connects = 0,
  online = false,      -- logged in on the current link
  revising = false,    -- reconnected, waiting for the login answer before resending
  retryAt = nil,       -- when to try again after a failed reconnection
  pingSeq = 0,
  nextPingAt = 0,
  lastPingMs = nil,
  drops = 0,
  held = {},           -- lines said while offline, sent once logged in
}
M.state = state

-- Listeners the screens set: onLine(account, text), onStatus(), onPing(ms), onNotice(text).
M.onLine, M.onStatus, M.onPing, M.onNotice = nil, nil, nil, nil

local function call(f, ...) if f then f(...) end end

local function now() return GameTime.RealTimeSinceStart end

local function nowMs() return math.floor(GameTime.RealTimeSinceStart * 1000) end

local function onMessage(serial, kind, body)
  if kind == messages.LOGIN then
    state.confirmed = math.max(state.confirmed, tonumber(body) or 0)
    if state.revising then
      -- The server accepted up to this serial; everything after it is renumbered and sent again.
      state.serial = sock:ReconnectionRevise(tonumber(body))
      state.revising = false
      log.milestone("reconnected")
    else
      -- An account the server knows from an earlier run: go on numbering after its last serial,
      -- since a serial at or below it would be refused as a repeat.
      state.serial = math.max(state.serial, tonumber(body) or 0)
      log.milestone("entered")
    end
    state.online = true
    call(M.onStatus)
    local held = state.held
    state.held = {}
    for _, line in ipairs(held) do M.say(line[1], line[2]) end
  elseif kind == messages.CHAT then
    local account, text, voice = messages.decodeChat(body)
    call(M.onLine, account, text, voice)
  elseif kind == messages.ACK then
    local acked = tonumber(body)
    state.confirmed = math.max(state.confirmed, acked)
    sock:ProtoClean(acked)
  elseif kind == messages.PING then
    local ping = messages.decodePing(body)
    if ping ~= nil and ping.seq == state.pingSeq then
      state.lastPingMs = nowMs() - ping.sent_ms
      call(M.onPing, state.lastPingMs)
    end
  elseif kind == messages.REJECT or kind == messages.ERROR then
    log.info("server answered " .. kind .. ": " .. body)
  end
end

local function onEvent(code)
  if code == 0 then
    state.connects = state.connects + 1
    if state.connects > 1 then
      -- Hold the old queue back until the login answer says where the server stopped.
      sock:ProtoCount(state.serial)
      state.revising = true
    else
      log.milestone("connected")
    end
    state.retryAt = nil
    sock:Send(0, messages.LOGIN, state.account)
  elseif code == 1 then
    state.retryAt = now() + Game.reconnectDelay
  elseif code == 2 then
    -- The link is gone: close this socket (the queue stays) and connect again.
    state.online = false
    state.drops = state.drops + 1
    log.milestone("link-dropped")
    call(M.onStatus)
    sock:Closed()
    sock:Connect()
    -- Closed() clears the connection flag, so a failed attempt raises nothing: keep our own timer.
    state.retryAt = now() + Game.reconnectDelay * 3
  end
end

--- Connects to a server of the list and logs in as the account.
function M.connect(server, account)
  state.account = account
  ServerConfig.ChangeServerInfo(server.host, server.port)
  messages.load()
  sock:LuaDispatchEvent(onMessage, onEvent)
  log.info("connecting to " .. server.host .. ":" .. server.port)
  sock:Connect()
end

--- Sends a chat line (with the record name of a voice message, or nil) under the next serial. Offline,
--- or while a reconnection is being settled, the line waits: a serial handed out then would clash with
--- the renumbering.
function M.say(text, voice)
  if not state.online or state.revising then
    state.held[#state.held + 1] = { text, voice }
    return
  end
  state.serial = state.serial + 1
  sock:Send(state.serial, messages.CHAT, messages.encodeChat(text, voice))
end

--- Asks the dev server to drop this link after a few more frames (its fault switch, type 9).
function M.dropLink(frames)
  sock:Send(0, messages.FAULT, "close-after " .. frames)
end

function M.ping()
  state.pingSeq = state.pingSeq + 1
  sock:Send(0, messages.PING, messages.encodePing(state.pingSeq, nowMs()))
end

--- Called every frame: the ping timer and the reconnection timer.
function M.update()
  if state.account == nil then return end
  local t = now()
  if state.online and t >= state.nextPingAt then
    state.nextPingAt = t + Game.pingInterval
    M.ping()
  end
  if not state.online and state.retryAt ~= nil and t >= state.retryAt then
    state.retryAt = t + Game.reconnectDelay * 3
    sock:Closed()
    sock:Connect()
  end
end

return M
