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
  -- The 3D world (world/world.lua): distances in metres, speeds a second.
  world = {
    walkSpeed = 4,
    fieldOfView = 50,              -- the camera's, as the scene gives it (scripts can't read it)
    pickDistance = 60,             -- how far a click's ray looks for the ground
    cameraOffset = { 0, 3.5, -8 }, -- from the character's feet; it looks at 1.5 above them, towards the sun
    campRadius = 2.5,
    campStand = { 6.8, -6.0 },     -- where the automation stops, facing the crates (+z)
    swingRadius = 1.2,             -- the damage volume: a sphere flying forward from the character
    swingForce = 120,
    swingSpeed = 8,
    swingReach = 2.2,
    swingFrames = 18,              -- the swing clip at 30 frames a second
    trailFrames = { 2, 14 },       -- the trail runs over these frames of the clip
  },
}
