-- The graphics tier: chosen by the benchmark on the real world at the first start, changed by the player on
-- the settings panel, kept in the preferences and applied at the next start instead of a new benchmark.
local kit = require "ui/kit"
local log = require "game/log"
local Texts = require "Config/Texts"

local M = { key = "sample.tier", buttons = {} }

--- The tier, 1 (lowest) to 4, applied and kept.
function M.set(level)
  Vantrel.GraphicsSetup.QualityLevel = level
  local tier = Vantrel.GraphicsSetup.QualityLevel
  Preferences.SetInt(M.key, tier)
  M.current = tier
  for i, button in ipairs(M.buttons) do
    button:GetComponent("Image").Color = i - 1 == tier and kit.colors.button or kit.colors.panel
  end
  log.info("tier " .. tier)
end

--- At the world's start: the kept tier, or the benchmark's suggestion on a first start.
function M.start()
  if Preferences.HasKey(M.key) then
    M.set(Preferences.GetInt(M.key) + 1)
    M.source = "preferences"
    return
  end
  M.source = "benchmark"
  M.measuring = true
  Vantrel.Benchmark.OnEndTest = function(level)
    M.measuring = false
    Vantrel.Benchmark.OnEndTest = nil
    log.info("benchmark suggests level " .. level)
    M.set(math.max(level, 1))
  end
  local template = ABDLManager.GetInstance():GetAsset("world/benchmark.bundle", "world")
  if template == nil then error("world/benchmark.bundle did not load") end
  M.benchmark = template:Instantiate()
end

--- The settings panel in the upper left corner: one button a tier.
function M.showPanel()
  local root = kit.canvas("SettingsPanel", 1)
  local panel = kit.panel("Tiers", root, 16, 720 - 16 - 76, 4 * 118 + 132, 76)
  kit.label("Title", panel, 14, 10, 110, 56, Texts.world.tiers, 22)
  for level = 1, 4 do
    M.buttons[level] = kit.button("Tier" .. level, panel, 126 + (level - 1) * 118, 12, 108, 52,
      string.format(Texts.world.tier, level), function() M.set(level) end, kit.colors.panel)
  end
  M.panel = root
  M.sparkle(panel)
  if M.current then M.set(M.current + 1) end
end

--- Sparks over the panel's title: a particle system inside the panel, kept one above the panel's canvas.
function M.sparkle(panel)
  -- Just above the title's text, the cone (along +Z) turned to point up the screen, so the sparks rise from the
  -- title instead of heaping on its text.
  local go = kit.node("Sparkle", panel, 60, 52, 1, 1)
  go.Transform.LocalEulerAngles = Vector3(-90, 0, 0)
  local fx = go:AddComponent("ParticleSystem")
  fx.ShapeRadius = 40
  go:AddComponent("ParticleSystemRenderer")
  fx.Looping = true
  fx.RateOverTime = 12
  fx.StartLifetime = ParticleValue(0.8, 1.4)
  fx.StartSpeed = ParticleValue(10, 30)
  fx.StartSize = ParticleValue(6, 12)
  fx.StartColor = ParticleColor(Color(1, 0.85, 0.4, 1))
  fx.GravityModifier = 0
  go:AddComponent("UIEffectOrderInLayer")
  fx:Play()
  M.sparks = fx
end

return M
