-- The server list when the server configuration has none ("ServerList" empty): the game server of the
-- settings. The server configuration's list is written "Name=host:port;Name=host:port".
return {
  fallbackName = "Game server",
}
