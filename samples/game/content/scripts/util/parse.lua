-- Small parsers written with LPeg: the chat commands ("/ping", "/drop 3") and the server list of the
-- server configuration ("Room 1=127.0.0.1:5200;Room 2=127.0.0.1:5201").
-- A grammar says what a valid text looks like in one place; a text that does not match gives nil,
-- which is easier to get right than a chain of string.find calls.
local lpeg = require "lpeg"
local P, R, S, C, Ct, Cg = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct, lpeg.Cg

local M = {}

local space = S(" \t") ^ 0
local digit = R("09")
local number = (digit ^ 1) / tonumber
local word = (R("az", "AZ") + digit + S("_-")) ^ 1

-- "/name arg arg": a command and its arguments; anything not starting with "/" is a plain chat line.
local gap = S(" \t") ^ 1
local command = P("/") * Cg(C(word), "name") * Ct((gap * C((1 - S(" \t")) ^ 1)) ^ 0) * space * -1
local commandLine = Ct(command) / function(t) t.args = t[1]; t[1] = nil; return t end

--- A chat line as a command: {name = "ping", args = {...}}, or nil for a plain line.
function M.command(text)
  if type(text) ~= "string" then return nil end
  return commandLine:match(text)
end

-- One server: a name (anything but '=' and ';'), '=', a host, ':', a port.
local name = C((1 - S("=;")) ^ 1) / function(s) return (s:gsub("^%s+", ""):gsub("%s+$", "")) end
local host = C((R("az", "AZ", "09") + S(".-_")) ^ 1)
local server = Ct(Cg(name, "name") * P("=") * space * Cg(host, "host") * P(":") * Cg(number, "port"))
local serverList = Ct(space * server * (space * P(";") * space * server) ^ 0 * space * P(";") ^ -1 * space * -1)

--- The server list as a table of {name, host, port}, or nil when the text is not such a list.
function M.servers(text)
  if type(text) ~= "string" or text == "" then return nil end
  return serverList:match(text)
end

return M
