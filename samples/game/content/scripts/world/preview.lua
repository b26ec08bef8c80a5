-- The character preview in the upper right corner: a copy of the hero standing far from the playing field on
-- a layer of its own, filmed by a second camera into a render texture that a picture in the panel shows.
-- Dragging across the picture turns the copy (SpinWithMouse); the hero itself never turns with it.
local kit = require "ui/kit"
local log = require "game/log"
local Texts = require "Config/Texts"

local M = {
  -- Below the world's ground and away from it: no camera of the world looks there.
  at = Vector3(0, -60, 0),
  width = 200, height = 240,
  margin = 16,
}

local function yaw(t) return string.format("%.1f", t.EulerAngles.y) end

-- Every object of a tree onto one layer.
local function setLayer(t, layer)
  t.SceneObject.Layer = layer
  for i = 0, t.ChildCount - 1 do setLayer(t:GetChild(i), layer) end
end

-- The copy: the figure and its idle clip, without what makes the hero take part in the world.
local function figure(hero, idleClip)
  local copy = SceneObject.Instantiate(hero)
  copy.Name = "PreviewHero"
  for _, kind in ipairs({ "RigidBody", "SphereCollider" }) do
    local c = copy:GetComponent(kind)
    if c ~= nil then SceneObject.DestroyNow(c) end
  end
  local trail = copy.Transform:Find("Trail")
  if trail ~= nil then SceneObject.DestroyNow(trail.SceneObject) end
  local layer = Layers.NameToLayer("Preview")
  if layer < 0 then error("the settings' \"Layers\" name no layer \"Preview\"") end
  setLayer(copy.Transform, layer)
  copy.Transform.Position = M.at
  copy.Transform.Rotation = Quaternion.Identity
  copy:GetComponent("AnimationPlayer"):Play(idleClip)
  return copy, layer
end

-- The camera in front of the copy, looking back at its chest; it draws the copy's layer only.
local function filming(layer)
  local go = SceneObject("PreviewCamera")
  local cam = go:AddComponent("Camera")
  cam.CullingMask = 1 << layer
  cam.Depth = -1
  cam.FieldOfView = 34
  cam.BackgroundColor = kit.colors.panel
  cam.TargetTexture = RenderTexture(M.width, M.height, 24)
  local p = M.at
  go.Transform.Position = Vector3(p.x, p.y + 1.1, p.z + 4.2)
  go.Transform:LookAt(Vector3(p.x, p.y + 0.95, p.z))
  return cam
end

--- Builds the preview from the hero of the loaded world, before the scripts give the hero its trigger tag;
--- worldCamera stops drawing the preview's layer.
function M.start(hero, idleClip, worldCamera)
  local copy, layer = figure(hero, idleClip)
  worldCamera.CullingMask = worldCamera.CullingMask & ~(1 << layer)
  M.camera = filming(layer)
  M.figure, M.hero = copy.Transform, hero.Transform

  local root = kit.canvas("PreviewPanel", 1)
  local w, h = M.width + 20, M.height + 56
  local panel = kit.panel("Preview", root, 1280 - w - M.margin, 720 - h - M.margin, w, h)
  kit.label("Title", panel, 12, M.height + 14, M.width, 36, Texts.world.preview, 22)
  local picture = kit.node("Picture", panel, 10, 10, M.width, M.height)
  picture:AddComponent("RawImage").RenderTexture = M.camera.TargetTexture
  kit.label("Hint", panel, 14, 12, M.width, 24, Texts.world.previewHint, 16)
  local spin = picture:AddComponent("SpinWithMouse")
  spin:SetTarget(M.figure)
  UIEventListener.Get(picture).onDragEnd = function()
    log.info("preview turned: figure yaw " .. yaw(M.figure) .. ", hero yaw " .. yaw(M.hero))
  end
  M.panel = root
  log.info("preview up: figure yaw " .. yaw(M.figure) .. ", hero yaw " .. yaw(M.hero))
end

return M
