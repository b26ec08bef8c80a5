-- Small helpers to build screens in code: a canvas, positioned nodes, labels, pictures and buttons.
-- Positions are canvas units from the lower-left corner of the parent (the canvas is 1280 x 720 units
-- whatever the window size), so the numbers in the screens read like a sketch on squared paper.
local M = {}

M.colors = {
  background = Color(0.09, 0.11, 0.17),
  bar = Color(0.16, 0.32, 0.62),
  panel = Color(0.14, 0.18, 0.28),
  text = Color(0.93, 0.95, 1),
  dim = Color(0.62, 0.68, 0.8),
  warn = Color(1, 0.72, 0.35),
  button = Color(0.18, 0.44, 0.84),
  danger = Color(0.72, 0.26, 0.26),
}

--- A full-screen canvas with its event system; the screens put their objects under it.
function M.canvas(name, order)
  local go = SceneObject(name)
  local canvas = go:AddComponent("Canvas")
  canvas.Scaling = CanvasScaling.ReferenceResolution
  canvas.ReferenceResolution = Vector2(1280, 720)
  canvas.SortingOrder = order or 0
  return go
end

--- An object under parent with a rectangle at (x, y) of size (w, h), anchored at the lower left.
function M.node(name, parent, x, y, w, h)
  local go = SceneObject(name)
  go.Transform:SetParent(parent.Transform, false)
  local rt = go:AddComponent("RectTransform")
  rt.AnchorMin = Vector2(0, 0)
  rt.AnchorMax = Vector2(0, 0)
  rt.Pivot = Vector2(0, 0)
  rt.AnchoredPosition = Vector2(x, y)
  rt.SizeDelta = Vector2(w, h)
  return go
end

--- An object that fills its parent.
function M.fill(name, parent)
  local go = SceneObject(name)
  go.Transform:SetParent(parent.Transform, false)
  go:AddComponent("RectTransform"):Stretch()
  return go
end

function M.rect(name, parent, x, y, w, h, color)
  local go = M.node(name, parent, x, y, w, h)
  go:AddComponent("Image").Color = color
  return go
end

function M.label(name, parent, x, y, w, h, text, size, alignment)
  local go = M.node(name, parent, x, y, w, h)
  local t = go:AddComponent("Text")
  t.Value = text or ""
  t.FontSize = size or 24
  t.Color = M.colors.text
  t.Alignment = alignment or TextAlignment.MiddleLeft
  t.RaycastTarget = false
  return t
end

--- A rich text (links and inline pictures); unlike a label it takes clicks, for its links.
function M.richLabel(name, parent, x, y, w, h, size, alignment)
  local t = M.node(name, parent, x, y, w, h):AddComponent("LinkImageText")
  t.FontSize = size or 24
  t.Color = M.colors.text
  t.Alignment = alignment or TextAlignment.MiddleLeft
  return t
end

--- A button from the widgets bundle's template (an OrvButton with press scaling and a label).
--- onClick gets no arguments (nil: no click handler, for buttons that use press and release instead).
--- Returns the button's scene object.
function M.button(name, parent, x, y, w, h, text, onClick, color)
  local template = ABDLManager.GetInstance():GetAsset("ui/widgets.bundle", "ui")
  local go = template:Instantiate(parent.Transform)
  go.Name = name
  local rt = go:GetComponent("RectTransform")
  rt.AnchorMin = Vector2(0, 0)
  rt.AnchorMax = Vector2(0, 0)
  -- The pivot in the middle, so the press scaling shrinks the button towards its centre.
  rt.Pivot = Vector2(0.5, 0.5)
  rt.AnchoredPosition = Vector2(x + w / 2, y + h / 2)
  rt.SizeDelta = Vector2(w, h)
  if color then go:GetComponent("Image").Color = color end
  go.Transform:Find("Label").SceneObject:GetComponent("Text").Value = text
  if onClick then go:GetComponent("OrvButton").OnClick:AddListener(function() onClick() end) end
  return go
end

--- A framed panel: the common bundle's Panel.png drawn sliced, so its 16-unit rounded corners keep their
--- size whatever the panel's size (the middle stretches).
function M.panel(name, parent, x, y, w, h)
  local go = M.node(name, parent, x, y, w, h)
  local image = go:AddComponent("Image")
  local texture = M.picture("ui/common/Panel.png")
  if texture then
    image.Sprite = Sprite(texture, nil, Vector4(16, 16, 16, 16))
    image.Type = ImageType.Sliced
  else
    image.Color = M.colors.panel
  end
  return go
end

--- A picture from the common atlas bundle ("ui/common/Avatar.png"), or nil.
function M.picture(name)
  return ABDLManager.GetInstance():GetAssetByName("atlas/dynamic/common.bundle", name, "ui")
end

--- Slides a panel in from below and fades it in, the way dialogs arrive in the game. The tween drives
--- a number and the callback places the panel, so layout and tween never fight over the position.
function M.slideIn(go, distance)
  local rt = go:GetComponent("RectTransform")
  local target = rt.AnchoredPosition
  local from = target.y - (distance or 120)
  rt.AnchoredPosition = Vector2(target.x, from)
  local group = go:GetOrAddComponent("CanvasGroup")
  group.Alpha = 0
  -- The screen may be gone before its tween ends (a quick click moves on): then there is nothing to move.
  LuaUIUtils.SetEase(LuaUIUtils.DoFloat(from, target.y, 0.45, function(y)
    if not rt:IsNull() then rt.AnchoredPosition = Vector2(target.x, y) end
  end), Ease.OutBack)
  LuaUIUtils.DoFloat(0, 1, 0.3, function(a)
    if not group:IsNull() then group.Alpha = a end
  end)
end

return M
