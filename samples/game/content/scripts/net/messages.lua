-- Message bodies. The game server of the sample relays bodies as they are, so the client chooses their
-- form: chat lines are JSON (through "rapidjson"), pings are protobuf messages (through "protobuf.c",
-- described by proto/chat.proto, shipped as the descriptor set proto/chat.pb.bytes in its own bundle).
local json = require "rapidjson"
local pb = require "protobuf.c"

local M = {
  LOGIN = 1, CHAT = 2, PING = 4, ACK = 5, REJECT = 7, ERROR = 8, FAULT = 9,
}

local loaded = false

--- Loads the descriptor set once; bundles are read through the bundle manager under a holder name.
function M.load()
  if loaded then return end
  local asset = ABDLManager.GetInstance():GetAsset("proto/chat.bundle", "messages")
  if asset == nil then error("proto/chat.bundle has no descriptor set") end
  local ok, err = pb.load(asset.Bytes)
  if not ok then error("the chat descriptor set does not load: " .. tostring(err)) end
  loaded = true
end

function M.encodePing(seq, sentMs) return pb.encode("sample.Ping", { seq = seq, sent_ms = sentMs }) end

function M.decodePing(bytes) return pb.decode("sample.Ping", bytes) end

--- A chat line's body: {"text": ...}, plus "voice": the record name of a voice message, which the
--- others fetch by that name. sort_keys keeps the bytes the same for the same line.
function M.encodeChat(text, voice) return json.encode({ text = text, voice = voice }, { sort_keys = true }) end

--- The server relays "account: body". Gives account, text, voice name (or nil); a body that is not our
--- JSON is shown as it is.
function M.decodeChat(relayed)
  local account, body = string.match(relayed, "^(.-): (.*)$")
  if account == nil then return "?", relayed end
  local value = json.decode(body)
  if type(value) == "table" and type(value.text) == "string" then
    return account, value.text, type(value.voice) == "string" and value.voice or nil
  end
  return account, body
end

return M
