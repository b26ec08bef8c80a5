-- The entry module. After the resource update the shell's main manager runs `require "Launch"` and
-- then calls LaunchStart once, LaunchUpdate every frame and LaunchLateUpdate after every frame.
--
-- Why everything is required here: the script archives are open only until LaunchStart returns. After
-- that, require finds nothing new, so every module the game will ever use must be loaded by then.
-- game/app requires all the others.
local app = require "game/app"

function LaunchStart() app.start() end

function LaunchUpdate() app.update() end

function LaunchLateUpdate() app.lateUpdate() end

-- Not called by the shell: kept for scripts and tools that want a command entry.
function LaunchCommand(text) return app.command(text) end

-- Called by the SceneBehaviour component of the game scene (scenes/Game.scene.json) when it starts.
function SceneStart() app.sceneStart() end
