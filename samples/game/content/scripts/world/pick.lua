-- The camera's rays, worked out from its transform and field of view (the scripts see the camera's object,
-- not the camera): a screen point (pixels from the lower left) to a ray, a world point back to the screen,
-- and a ray's first meeting with the walkable ground.
local M = {}

local function dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end

local function basis(eye, fov)
  local t = math.tan(math.rad(fov) / 2)
  return eye.Position, eye.Forward, eye.Right, eye.Up, t, Device.ScreenWidth / Device.ScreenHeight
end

--- The ray's direction (not normalised) through a screen point.
function M.ray(eye, fov, x, y)
  local o, f, r, u, t, aspect = basis(eye, fov)
  local sx = (x / Device.ScreenWidth * 2 - 1) * t * aspect
  local sy = (y / Device.ScreenHeight * 2 - 1) * t
  return o, Vector3(f.x + r.x * sx + u.x * sy, f.y + r.y * sx + u.y * sy, f.z + r.z * sx + u.z * sy)
end

--- Where a world point shows on the screen, in pixels from the lower left; nil behind the camera.
function M.toScreen(eye, fov, p)
  local o, f, r, u, t, aspect = basis(eye, fov)
  local d = Vector3(p.x - o.x, p.y - o.y, p.z - o.z)
  local z = dot(d, f)
  if z <= 0 then return nil end
  local sx, sy = dot(d, r) / z / (t * aspect), dot(d, u) / z / t
  return Vector2((sx + 1) / 2 * Device.ScreenWidth, (sy + 1) / 2 * Device.ScreenHeight)
end

--- The first point of the ray on the walkable ground within `far`, or nil: walked in small steps, each
--- compared with the ground's height found below it.
function M.ground(origin, dir, far)
  local len = math.sqrt(dot(dir, dir))
  local step = 0.25
  for s = 0, far, step do
    local p = Vector3(origin.x + dir.x / len * s, origin.y + dir.y / len * s, origin.z + dir.z / len * s)
    local hit = NavMesh.SamplePosition(p, 4, NavMesh.AllAreas)
    if hit ~= nil and p.y <= hit.Position.y + 0.05 then return hit.Position end
  end
  return nil
end

return M
