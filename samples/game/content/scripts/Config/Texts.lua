-- Every text the sample shows, in one table, so a translation is one file.
-- Modules under Config/ come from the configuration archive (script/config.bytes), apart from the code:
-- a designer can change these tables without touching a line of logic.
return {
  title = "Nimbo sample",
  versions = "Client %s  ·  Resources %s",
  login = {
    heading = "Log in",
    account = "Account: %s",
    button = "Log in",
    waiting = "Waiting for the platform's login…",
    avatarChecking = "Checking the picture…",
    avatarRejected = "The picture was refused by moderation",
    avatarFailed = "The picture could not be checked",
  },
  servers = {
    heading = "Choose a server",
    entry = "%s   %s:%d",
  },
  chat = {
    heading = "Chat room · %s",
    send = "Send",
    drop = "Drop link",
    ping = "Ping: %d ms",
    pingNone = "Ping: –",
    connecting = "Connecting…",
    online = "Online",
    reconnecting = "Link lost, reconnecting…",
    draft = "Next line: %s",
    typed = "Type a line and press Enter",
    system = "* %s",
    unknownCommand = "Unknown command: %s",
    dropping = "The server will drop the link after %d more frames",
    hold = "Hold to talk",
    recording = "Recording… release to send",
    play = "Play voice",
    voiceLine = "[voice] %s",
    voiceFailed = "The voice message could not be sent (state %d)",
    playing = "Playing %s's message (%.1f s)",
    noVoice = "No voice message to play yet",
  },
  world = {
    tiers = "Graphics",
    tier = "Tier %d",
    preview = "Character",
    previewHint = "Drag to turn",
  },
  reminder = { title = "Nimbo sample", content = "The chat room is open: come and say hello" },
}
