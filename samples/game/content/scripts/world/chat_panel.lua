-- The chat room as a panel over the 3D world: the chat screen builds itself as always (screens/chat.lua), then
-- everything moves under one scaled holder in the lower right corner, its background now the panel's and
-- see-through, so the same buttons, text field and lines work as before, only smaller.
local kit = require "ui/kit"

local M = { scale = 0.45, margin = 16 }

function M.wrap()
  local root = SceneObject.Find("ChatScreen")
  if root == nil then error("no chat screen to wrap") end
  local children = {}
  for i = 0, root.Transform.ChildCount - 1 do children[#children + 1] = root.Transform:GetChild(i) end
  local w, h = 1280 * M.scale, 720 * M.scale
  local holder = kit.node("ChatPanel", root, 1280 - w - M.margin, M.margin, 1280, 720)
  holder.Transform.LocalScale = Vector3(M.scale, M.scale, 1)
  for _, child in ipairs(children) do
    child:SetParent(holder.Transform, false)
    if child.SceneObject.Name == "Background" then
      local c = kit.colors.background
      child.SceneObject:GetComponent("Image").Color = Color(c.r, c.g, c.b, 0.8)
    end
  end
  M.holder = holder
  return holder
end

return M
