-- The 3D world under the chat panel: the scene "World" of scenes/world.nimbo (its assets in
-- world/assets.bundle, found through the scene's references), the walkable ground of world/nav.bundle, and
-- the character: walking on the navigation mesh, the camera, the shadow and the wall fade following it, the
-- camp's trigger zone and the attack that breaks the crates.
local log = require "game/log"
local Game = require "Config/Game"
local tiers = require "world/tiers"
local pick = require "world/pick"
local preview = require "world/preview"
local kit = require "ui/kit"

local M = { state = {} }
local s = M.state
local hero, heroTransform, animation, trail, camera, shadow, sun, crates

local function v3(x, y, z) return Vector3(x, y, z) end
local function flat(a, b) return math.sqrt((b.x - a.x) ^ 2 + (b.z - a.z) ^ 2) end

--- Opens the world's bundles and loads its scene; `update` finishes the set-up once it is there.
function M.load()
  local manager = ABDLManager.GetInstance()
  manager:GetDownLoader("scenes/world.nimbo", "world")
  -- Decoding the navigation asset makes it the process's active mesh.
  if manager:GetAsset("world/nav.bundle", "world") == nil then error("world/nav.bundle did not load") end
  -- The world replaces the game scene, as a level does, so its fog, lightmaps and sun are the ones drawn
  -- with; the interface built so far stays.
  for _, name in ipairs({ "EventSystem", "ChatScreen" }) do
    local kept = SceneObject.Find(name)
    if kept ~= nil then kept:KeepAcrossSceneLoads() end
  end
  LuaUtils.LoadScene("World", false)
  s.loading = true
end

local function find(path)
  local t = heroTransform and heroTransform.Root:Find(path)
  if t == nil then error("the world has no " .. path) end
  return t
end

-- A state by the end of its clip's name ("idle" for "world/models/character.gltf/idle").
local function clip(name)
  for _, state in ipairs(animation.States) do
    local n = state.Name
    if n == name or n:sub(-#name - 1) == "/" .. name or n:sub(-#name - 11) == "/" .. name .. ".clip.json" then return n end
  end
  error("the character has no clip " .. name)
end

local function crateState(root)
  local pieces = {}
  for i = 0, root.ChildCount - 1 do
    local child = root:GetChild(i)
    if child.SceneObject.Name == "Piece" then pieces[#pieces + 1] = { t = child, at = child.Position } end
  end
  return { root = root, pieces = pieces, sparks = root:Find("Sparks").SceneObject:GetComponent("ParticleSystem") }
end

-- Behind every panel, a see-through full-screen picture takes the clicks that reach the world.
local function groundClicks()
  local root = kit.canvas("GroundClicks", -1)
  local area = kit.fill("Area", root)
  area:AddComponent("Image").Color = Color(0, 0, 0, 0)
  UIEventListener.Get(area).onDown = function(_, ev) M.clickGround(ev.Position.x, ev.Position.y) end
end

local function setUp(world)
  heroTransform = world.Transform:Find("Hero")
  hero = heroTransform.SceneObject
  animation = hero:GetComponent("AnimationPlayer")
  s.swingClip, s.idleClip = clip("swing"), clip("idle")
  camera = find("NormCamera")
  shadow = find("PJShadow").SceneObject:GetComponent("PJShadow")
  sun = find("Sun")
  trail = find("Hero/Trail").SceneObject:GetComponent("ProceduralSimpleNew")
  trail:SetHostInfo(heroTransform, animation)
  -- The preview's copy is made before the hero gets its trigger tag, so the copy has none.
  preview.start(hero, s.idleClip, camera.SceneObject:GetComponent("Camera"))

  -- As after any load: the meadow's tufts merged into one mesh.
  local meadow = find("Meadow")
  Vantrel.GraphicsOptimizer.OptimizeGrass(meadow.SceneObject)
  -- As the grass tool does after merging: the source tufts go, the merged grass stands for them.
  for i = meadow.ChildCount - 1, 0, -1 do
    local child = meadow:GetChild(i).SceneObject
    if child:GetComponent("DetailInfo") ~= nil then SceneObject.DestroyNow(child) end
  end
  -- Merged after the vegetation component read the tier: tell it again, so the new grass follows the tier.
  local vegetation = meadow.SceneObject:GetComponent("VegetationSetup")
  if vegetation ~= nil then vegetation:SetQualityLevel(Vantrel.VegetationQuality.QualityLevel) end

  -- The character answers triggers with its table.
  local tag = hero:AddComponent("TablePhysical")
  tag.Tag = "hero"
  tag.Table = { name = "hero" }
  local zone = find("Camp").SceneObject:AddComponent("TableTrigger")
  zone.Radius = Game.world.campRadius
  zone.EnterEvent = function(p)
    if p.Table.name ~= "hero" then return end
    s.inCamp = true
    log.info("entered the camp")
  end
  zone.ExitEvent = function(p) if p.Table.name == "hero" then s.inCamp = false end end

  crates = {}
  local yard = find("Crates")
  for i = 0, yard.ChildCount - 1 do
    local c = crateState(yard:GetChild(i))
    c.sparks.StartSpeed = ParticleValue(1.5, 4)
    c.sparks.StartLifetime = ParticleValue(0.4, 0.9)
    c.sparks.StartSize = ParticleValue(0.08, 0.2)
    c.sparks.ShapeType = ParticleShapeType.Cone
    c.sparks.ShapeAngle = 40
    c.sparks.Bursts = { ParticleBurst(0, 40) }
    crates[#crates + 1] = c
  end
  s.crates, s.broken = #crates, 0
  -- A 3D view: the post-effect tier lets the sun shafts show.
  Vantrel.GraphicsSetup.View3D = true
  tiers.start()
  tiers.showPanel()
  groundClicks()
  s.ready = true
  log.info("world: " .. #crates .. " crates, camp at " .. tostring(find("Camp").Position))
  log.info("world ready")
end

local function follow()
  local p = heroTransform.Position
  local o = Game.world.cameraOffset
  camera.Position = v3(p.x + o[1], p.y + o[2], p.z + o[3])
  camera:LookAt(v3(p.x, p.y + 1.5, p.z))
  -- The walls between the camera and the character fade.
  Vantrel.SceneBlockTransparent.Origin = v3(p.x, p.y + 1, p.z)
  -- The shadow's projector looks down the sun's light at the character's waist, so the figure falls towards
  -- the camera as the shafts do.
  local f = sun.Forward
  shadow.Transform.Position = v3(p.x - 8 * f.x, p.y + 1 - 8 * f.y, p.z - 8 * f.z)
  shadow.Transform.Rotation = sun.Rotation
  shadow:OnUpdate()
end

-- One step along the surface in a unit direction on the ground: the ray stops at the ground's border.
-- False when the border allows (almost) no step.
local function stepAlong(dx, dz, step)
  local p = heroTransform.Position
  local next = LuaUtils.NavMeshRaycast(p, v3(p.x + dx * step, p.y, p.z + dz * step), NavMesh.AllAreas)
  if flat(p, next) < step * 0.1 then return false end
  heroTransform.Position = next
  heroTransform:LookAt(v3(next.x + dx, next.y, next.z + dz))
  return true
end

-- One frame of walking towards the target.
local function walk(dt)
  local p = heroTransform.Position
  local t = s.target
  local d = flat(p, t)
  local step = Game.world.walkSpeed * dt
  if d <= step or not stepAlong((t.x - p.x) / d, (t.z - p.z) / d, step) then
    s.target = nil -- there, or against the border: stop rather than push
  end
end

-- The keys held, as a direction on the screen: x to the right, y away from the camera.
local keyDirections = {
  { UIKey.W, 0, 1 }, { UIKey.Up, 0, 1 }, { UIKey.S, 0, -1 }, { UIKey.Down, 0, -1 },
  { UIKey.A, -1, 0 }, { UIKey.Left, -1, 0 }, { UIKey.D, 1, 0 }, { UIKey.Right, 1, 0 },
}

--- The direction on the ground the movement keys ask for, relative to the camera (nil: none held, or they
--- cancel out). The keyboard reports nothing while the chat's text field has focus.
function M.keyDirection()
  local x, y = 0, 0
  for _, k in ipairs(keyDirections) do
    if UIKeyboard.GetKey(k[1]) then x, y = x + k[2], y + k[3] end
  end
  if x == 0 and y == 0 then return nil end
  local f, r = camera.Forward, camera.Right
  local dx, dz = r.x * x + f.x * y, r.z * x + f.z * y
  local len = math.sqrt(dx * dx + dz * dz)
  if len < 1e-6 then return nil end
  return dx / len, dz / len
end

-- The keyboard's part of a frame: the movement keys walk (and take over from a click's target), Space swings.
local function keys(dt)
  if UIKeyboard.GetKeyDown(UIKey.Space) then M.attack() end
  local dx, dz = M.keyDirection()
  if dx == nil then
    if s.keyWalk then log.info("keys: stopped at " .. tostring(heroTransform.Position)) end
    s.keyWalk = nil
    return
  end
  if not s.keyWalk then log.info("keys: walking from " .. tostring(heroTransform.Position)) end
  s.keyWalk, s.target = true, nil
  -- The step's end is held to the walkable ground as a click's target is.
  local p = heroTransform.Position
  local step = Game.world.walkSpeed * dt
  local at = M.groundAt(p.x + dx * step, p.z + dz * step)
  if at ~= nil and flat(p, at) > step * 0.1 then
    local d = flat(p, at)
    stepAlong((at.x - p.x) / d, (at.z - p.z) / d, math.min(step, d))
  end
end

--- The walkable ground at (x, z): the nearest point seen from high above may lie up a slope, so it is asked
--- again from that height, where the nearest point is the one below.
function M.groundAt(x, z)
  local hit = NavMesh.SamplePosition(v3(x, 10, z), 20, NavMesh.AllAreas)
  for _ = 1, 2 do
    if hit == nil then return nil end
    hit = NavMesh.SamplePosition(v3(x, hit.Position.y, z), 2, NavMesh.AllAreas)
  end
  return hit and hit.Position
end

--- Walks to the ground at (x, z), or its nearest walkable point.
function M.walkTo(x, z)
  local at = M.groundAt(x, z)
  if at == nil then return false end
  s.target = at
  return true
end

--- A click (or tap) at a screen point: the ground where the camera's ray through it meets the walkable
--- surface becomes the character's target. Gives the target, or nil when the ray meets no ground.
function M.clickGround(x, y)
  local origin, dir = pick.ray(camera, Game.world.fieldOfView, x, y)
  local at = pick.ground(origin, dir, Game.world.pickDistance)
  if at == nil then return nil end
  if not M.walkTo(at.x, at.z) then return nil end
  log.info("walking to " .. tostring(s.target))
  return s.target
end

--- Where a point of the world shows on the screen (the automation clicks there).
function M.toScreen(p) return pick.toScreen(camera, Game.world.fieldOfView, p) end

--- Turns the character towards a direction on the ground.
function M.face(dx, dz)
  local p = heroTransform.Position
  heroTransform:LookAt(v3(p.x + dx, p.y, p.z + dz))
end

--- The swing: the clip plays once, the trail runs over its frames and the damage volume leaves in front.
function M.attack()
  if s.swingAt ~= nil then return end
  animation:Play(s.swingClip)
  s.swingAt = GameTime.Time
  log.info("swing")
  local p, f = heroTransform.Position, heroTransform.Forward
  local blast = SceneObject("Swing")
  blast.Transform.Position = v3(p.x + f.x * 0.6, p.y + 0.6, p.z + f.z * 0.6)
  blast.Transform:LookAt(v3(p.x + f.x * 2, p.y + 0.6, p.z + f.z * 2))
  local volume = blast:AddComponent("TableDestruction")
  volume:Radius(Game.world.swingRadius, Game.world.swingForce)
  volume:Move(Game.world.swingSpeed, Game.world.swingReach)
  s.volume = volume
end

local function swing()
  local frame = (GameTime.Time - s.swingAt) * 30
  local first, last = Game.world.trailFrames[1], Game.world.trailFrames[2]
  if frame >= first and not s.trailOn and frame < last then
    s.trailOn = true
    trail:StartTrail()
    log.info(string.format("swing: trail on at frame %.0f", frame))
  elseif frame >= last and s.trailOn then
    s.trailOn = false
    trail:EndTrail()
    log.info(string.format("swing: trail off at frame %.0f", frame))
  end
  if frame >= Game.world.swingFrames then
    s.swingAt = nil
    if not s.volume:IsNull() then s.volume:Destroy() end
    animation:CrossFade(s.idleClip, 0.2)
    log.info("swing: over")
  end
end

local function watchCrates()
  for _, c in ipairs(crates) do
    if not c.broken then
      for _, piece in ipairs(c.pieces) do
        local now = piece.t.Position
        if math.abs(now.x - piece.at.x) + math.abs(now.y - piece.at.y) + math.abs(now.z - piece.at.z) > 0.2 then
          c.broken = true
          s.broken = s.broken + 1
          c.sparks:Play()
          log.info("crate broken: " .. c.root.SceneObject.Name)
          break
        end
      end
    end
  end
end

function M.update()
  if s.loading and not s.ready and not s.failed then
    local world = SceneObject.Find("World")
    -- A set-up that fails is reported once (the automation fails on it), not again every frame.
    if world ~= nil then
      local ok, err = pcall(setUp, world)
      if not ok then
        s.failed = tostring(err)
        log.failure("world: " .. s.failed)
      end
    end
  end
  if not s.ready then return end
  keys(GameTime.DeltaTime)
  if s.target then walk(GameTime.DeltaTime) end
  if s.swingAt then swing() end
  watchCrates()
  follow()
end

--- The character's place on the ground, for the automation and the status line.
function M.position() return heroTransform.Position end

return M
