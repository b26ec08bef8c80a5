-- Tuning of the sample. Times are seconds of unscaled time.
return {
  pingInterval = 3,        -- a ping (type 4) every few seconds; its round trip is shown on screen
  reconnectDelay = 1,      -- wait before trying again when a reconnection attempt failed
  chatLines = 12,          -- lines kept on the chat screen
  dropAfterFrames = 2,     -- what the "Drop link" button asks the dev server for: "close-after N"
  -- Lines the quick buttons put in the draft, beside the text field: canned lines and the chat commands below.
  typedLimit = 200,        -- characters a typed line may have
  phrases = { "Hello! :star:", "Anyone in @city_3?", "/ping", "See you later :heart:" },
  -- Daily reminders handed to the main manager (week -1: every day; 0..6: that weekday).
  reminders = {
    { id = 1, week = -1, time = "20:00" },
  },
}
