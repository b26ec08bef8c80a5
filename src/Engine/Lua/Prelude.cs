/*
 * Holds a Lua chunk as one constant string; the chunk takes the host's print function as its
 * argument and returns the table H. It first copies the library functions it needs into locals,
 * then trims the globals, so its own closures do not depend on what scripts later assign to those
 * names. Each value type goes through valueType, which publishes a global method table and returns
 * the metatable that the type's constructor attaches to new values. H then carries the functions
 * that place classes and enums in nested global tables, build instance metatables and format
 * errors, together with the value-type metatables in kind order.
 */
namespace Nimbo.Engine.Lua;

/// <summary>
/// Lua run once per state, before any script: trims the standard libraries to the sandbox, defines the
/// value types (Vector2/3/4, Quaternion, Color, Rect) and returns the helpers the host builds classes with.
/// Host C functions and the class and instance metamethods are the binding's C side (nimbo_lua.c); they
/// raise the errors the host hands back once its .NET frames have returned, so nothing here wraps them.
/// </summary>
internal static class Prelude
{
    // Kind codes stored at [1] of each value-type metatable; the host reads them to tell kinds apart.
    public const int KindVector2 = 1, KindVector3 = 2, KindVector4 = 3, KindQuaternion = 4, KindColor = 5, KindRect = 6;

    /// <summary>
    /// The literals 1 to 6 passed to valueType and the order of H.metatables must match the Kind
    /// constants. Each metatable local is declared before its constructor, so the closure sees the
    /// value assigned afterwards. Adding 0.0 turns integers into floats; missing components become
    /// 0, except a quaternion's w and a colour's a, which become 1. Constants such as Vector3.Zero
    /// are built on each read, so changing one result leaves later reads intact. The load wrapper
    /// forwards an environment only when one was passed, because an explicit nil would replace the
    /// globals. Searchers are cut to the first; addSearcher inserts at 2, then 3, keeping
    /// registration order.
    /// </summary>
    public const string Source = """
local hostPrint = ...
local error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pcall =
      error, type, rawget, rawset, setmetatable, getmetatable, select, tostring, pcall
local sqrt, sin, cos, rad = math.sqrt, math.sin, math.cos, math.rad
local format, concat = string.format, table.concat
local traceback = debug.traceback
local H = {}

-- ---------------------------------------------------------------- sandbox
local rawload = load
io = nil
package.loaded.io = nil
os = { time = os.time, clock = os.clock, date = os.date }
package.loaded.os = os
debug = { traceback = traceback }
package.loaded.debug = debug
dofile, loadfile = nil, nil
string.dump = nil
load = function(chunk, name, mode, ...)
  if select('#', ...) > 0 then return rawload(chunk, name, "t", (...)) end
  return rawload(chunk, name, "t")
end
package.loadlib, package.searchpath = nil, nil
package.path, package.cpath = "", ""
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  hostPrint(concat(parts, "\t"))
end

-- ---------------------------------------------------------------- host helpers
local gsub = string.gsub
function H.msgh(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and type(s) == "string" and s or "(error object is a " .. type(e) .. " value)"
  end
  -- The native libraries' guards (chunk "host") say nothing to a script author; a guard raises from a tail
  -- call, which leaves a mark of its own. A failing host member keeps its C frame, as a failing string.rep does.
  local tb = gsub(traceback(e, 2), "\n\t%[C%]: in function 'error'\n\thost:%d+: in [^\n]*\n\t%(%.%.%.tail calls%.%.%.%)", "")
  tb = gsub(tb, "\n\t%[C%]: in function 'error'\n\thost:%d+: in [^\n]*", "")
  return (gsub(tb, "\n\thost:%d+: in [^\n]*", ""))
end

function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end

local hostLoaders = 0
function H.addSearcher(f)
  hostLoaders = hostLoaders + 1
  table.insert(searchers, 1 + hostLoaders, f)
end

local function place(path, value)
  local t = _G
  for i = 1, #path - 1 do
    local p = path[i]
    local sub = rawget(t, p)
    if sub == nil then sub = {}; rawset(t, p, sub)
    elseif type(sub) ~= "table" then error("'" .. p .. "' is not a table", 0) end
    t = sub
  end
  rawset(t, path[#path], value)
end

function H.defineEnum(path, name, values)
  place(path, setmetatable(values, {
    __metatable = name,
    __newindex = function(_, k) error("enum " .. name .. " has no member '" .. tostring(k) .. "' to set", 2) end,
  }))
end

-- statics: the static methods; new, construct: the constructor as New and as __call (nil when there is none);
-- index, newindex: the C metamethods that reach the static properties.
function H.defineClass(path, name, statics, new, construct, index, newindex)
  if new ~= nil then
    if rawget(statics, "New") == nil then rawset(statics, "New", new) end
  else
    construct = function() error(name .. " has no public constructor", 2) end
  end
  place(path, setmetatable(statics, {
    __metatable = name,
    __call = construct,
    __tostring = function() return name end,
    __index = index,
    __newindex = newindex,
  }))
end

-- index, newindex: the C metamethods over methods, getters, setters and the indexer; ops: host functions.
function H.defineInstance(name, index, newindex, ops)
  return {
    __name = name,
    __metatable = name,
    __gc = ops.gc,
    __tostring = ops.tostring,
    __eq = ops.eq,
    __lt = ops.lt,
    __le = ops.le,
    __len = ops.len,
    __index = index,
    __newindex = newindex,
  }
end

function H.plainMeta(gc)
  return { __gc = gc, __metatable = "host value" }
end

-- ---------------------------------------------------------------- value types
-- Tables with one shared metatable per kind; fields are floats, as on the host. Operators make new values.
local function num(v) return type(v) == "number" end

local function valueType(name, kind, new, consts)
  local methods = {}
  local mt = { __name = name, __index = methods, [1] = kind }
  setmetatable(methods, {
    __call = function(_, ...) return new(...) end,
    __index = function(_, k) local c = consts[k]; if c ~= nil then return c() end end,
    __tostring = function() return name end,
  })
  methods.New = new
  rawset(_G, name, methods)
  return methods, mt
end

-- Vector2
local V2, mt2
local function new2(x, y) return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0 }, mt2) end
V2, mt2 = valueType("Vector2", 1, new2, {
  Zero = function() return new2(0, 0) end, One = function() return new2(1, 1) end,
  Up = function() return new2(0, 1) end, Down = function() return new2(0, -1) end,
  Left = function() return new2(-1, 0) end, Right = function() return new2(1, 0) end,
})
mt2.__add = function(a, b) return new2(a.x + b.x, a.y + b.y) end
mt2.__sub = function(a, b) return new2(a.x - b.x, a.y - b.y) end
mt2.__unm = function(a) return new2(-a.x, -a.y) end
mt2.__mul = function(a, b)
  if num(a) then return new2(a * b.x, a * b.y) end
  if num(b) then return new2(a.x * b, a.y * b) end
  return new2(a.x * b.x, a.y * b.y)
end
mt2.__div = function(a, b)
  if num(b) then return new2(a.x / b, a.y / b) end
  return new2(a.x / b.x, a.y / b.y)
end
mt2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
mt2.__tostring = function(v) return format("(%g, %g)", v.x, v.y) end
function V2.Clone(v) return new2(v.x, v.y) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.SquaredMagnitude(v) return v.x * v.x + v.y * v.y end
function V2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function V2.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m == 0 then return new2(0, 0) end
  return new2(v.x / m, v.y / m)
end
function V2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y; return sqrt(dx * dx + dy * dy) end
function V2.Lerp(a, b, t) return new2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end

-- Vector3
local V3, mt3
local function new3(x, y, z) return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0, z = (z or 0) + 0.0 }, mt3) end
V3, mt3 = valueType("Vector3", 2, new3, {
  Zero = function() return new3(0, 0, 0) end, One = function() return new3(1, 1, 1) end,
  Up = function() return new3(0, 1, 0) end, Down = function() return new3(0, -1, 0) end,
  Left = function() return new3(-1, 0, 0) end, Right = function() return new3(1, 0, 0) end,
  Forward = function() return new3(0, 0, 1) end, Back = function() return new3(0, 0, -1) end,
})
mt3.__add = function(a, b) return new3(a.x + b.x, a.y + b.y, a.z + b.z) end
mt3.__sub = function(a, b) return new3(a.x - b.x, a.y - b.y, a.z - b.z) end
mt3.__unm = function(a) return new3(-a.x, -a.y, -a.z) end
mt3.__mul = function(a, b)
  if num(a) then return new3(a * b.x, a * b.y, a * b.z) end
  if num(b) then return new3(a.x * b, a.y * b, a.z * b) end
  return new3(a.x * b.x, a.y * b.y, a.z * b.z)
end
mt3.__div = function(a, b)
  if num(b) then return new3(a.x / b, a.y / b, a.z / b) end
  return new3(a.x / b.x, a.y / b.y, a.z / b.z)
end
mt3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
mt3.__tostring = function(v) return format("(%g, %g, %g)", v.x, v.y, v.z) end
function V3.Clone(v) return new3(v.x, v.y, v.z) end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return new3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.SquaredMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function V3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function V3.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m == 0 then return new3(0, 0, 0) end
  return new3(v.x / m, v.y / m, v.z / m)
end
function V3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function V3.Lerp(a, b, t) return new3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end

-- Vector4
local V4, mt4
local function new4(x, y, z, w)
  return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0, z = (z or 0) + 0.0, w = (w or 0) + 0.0 }, mt4)
end
V4, mt4 = valueType("Vector4", 3, new4, {
  Zero = function() return new4(0, 0, 0, 0) end, One = function() return new4(1, 1, 1, 1) end,
})
mt4.__add = function(a, b) return new4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
mt4.__sub = function(a, b) return new4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
mt4.__unm = function(a) return new4(-a.x, -a.y, -a.z, -a.w) end
mt4.__mul = function(a, b)
  if num(a) then return new4(a * b.x, a * b.y, a * b.z, a * b.w) end
  if num(b) then return new4(a.x * b, a.y * b, a.z * b, a.w * b) end
  return new4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
mt4.__div = function(a, b)
  if num(b) then return new4(a.x / b, a.y / b, a.z / b, a.w / b) end
  return new4(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w)
end
mt4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
mt4.__tostring = function(v) return format("(%g, %g, %g, %g)", v.x, v.y, v.z, v.w) end
function V4.Clone(v) return new4(v.x, v.y, v.z, v.w) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function V4.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w) end
function V4.SquaredMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w end
function V4.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w)
  if m == 0 then return new4(0, 0, 0, 0) end
  return new4(v.x / m, v.y / m, v.z / m, v.w / m)
end
function V4.Lerp(a, b, t)
  return new4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end

-- Quaternion: same conventions as System.Numerics and Transform.FromEuler (degrees, about Z, then X, then Y).
local Q, mtq
local function newq(x, y, z, w)
  return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0, z = (z or 0) + 0.0, w = (w or 1) + 0.0 }, mtq)
end
Q, mtq = valueType("Quaternion", 4, newq, { Identity = function() return newq(0, 0, 0, 1) end })
local function qmul(a, b)
  local cx = a.y * b.z - a.z * b.y
  local cy = a.z * b.x - a.x * b.z
  local cz = a.x * b.y - a.y * b.x
  local dot = a.x * b.x + a.y * b.y + a.z * b.z
  return newq(a.x * b.w + b.x * a.w + cx, a.y * b.w + b.y * a.w + cy, a.z * b.w + b.z * a.w + cz, a.w * b.w - dot)
end
local function rotate(q, v)
  local x2, y2, z2 = q.x + q.x, q.y + q.y, q.z + q.z
  local wx2, wy2, wz2 = q.w * x2, q.w * y2, q.w * z2
  local xx2, xy2, xz2 = q.x * x2, q.x * y2, q.x * z2
  local yy2, yz2, zz2 = q.y * y2, q.y * z2, q.z * z2
  return new3(
    v.x * (1 - yy2 - zz2) + v.y * (xy2 - wz2) + v.z * (xz2 + wy2),
    v.x * (xy2 + wz2) + v.y * (1 - xx2 - zz2) + v.z * (yz2 - wx2),
    v.x * (xz2 - wy2) + v.y * (yz2 + wx2) + v.z * (1 - xx2 - yy2))
end
mtq.__mul = function(a, b)
  if getmetatable(b) == mt3 then return rotate(a, b) end
  return qmul(a, b)
end
mtq.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
mtq.__tostring = function(q) return format("(%g, %g, %g, %g)", q.x, q.y, q.z, q.w) end
function Q.Clone(q) return newq(q.x, q.y, q.z, q.w) end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q.Normalize(q)
  local m = sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w)
  if m == 0 then return newq(0, 0, 0, 1) end
  return newq(q.x / m, q.y / m, q.z / m, q.w / m)
end
function Q.Inverse(q)
  local n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w
  if n == 0 then return newq(0, 0, 0, 1) end
  return newq(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end
function Q.FromEuler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hr, hp, hy = rad(z) / 2, rad(x) / 2, rad(y) / 2
  local sr, cr, sp, cp, sy, cy = sin(hr), cos(hr), sin(hp), cos(hp), sin(hy), cos(hy)
  return newq(cy * sp * cr + sy * cp * sr, sy * cp * cr - cy * sp * sr, cy * cp * sr - sy * sp * cr, cy * cp * cr + sy * sp * sr)
end
function Q.FromAxisAngle(axis, angle)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m == 0 then return newq(0, 0, 0, 1) end
  local h = rad(angle) / 2
  local s = sin(h) / m
  return newq(axis.x * s, axis.y * s, axis.z * s, cos(h))
end
Q.Rotate = rotate

-- Color
local C, mtc
local function newc(r, g, b, a)
  return setmetatable({ r = (r or 0) + 0.0, g = (g or 0) + 0.0, b = (b or 0) + 0.0, a = (a or 1) + 0.0 }, mtc)
end
C, mtc = valueType("Color", 5, newc, {
  White = function() return newc(1, 1, 1, 1) end, Black = function() return newc(0, 0, 0, 1) end,
  Red = function() return newc(1, 0, 0, 1) end, Green = function() return newc(0, 1, 0, 1) end,
  Blue = function() return newc(0, 0, 1, 1) end, Yellow = function() return newc(1, 1, 0, 1) end,
  Cyan = function() return newc(0, 1, 1, 1) end, Magenta = function() return newc(1, 0, 1, 1) end,
  Gray = function() return newc(0.5, 0.5, 0.5, 1) end, Transparent = function() return newc(0, 0, 0, 0) end,
})
mtc.__add = function(a, b) return newc(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
mtc.__sub = function(a, b) return newc(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
mtc.__mul = function(a, b)
  if num(a) then return newc(a * b.r, a * b.g, a * b.b, a * b.a) end
  if num(b) then return newc(a.r * b, a.g * b, a.b * b, a.a * b) end
  return newc(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
mtc.__div = function(a, b) return newc(a.r / b, a.g / b, a.b / b, a.a / b) end
mtc.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
mtc.__tostring = function(c) return format("RGBA(%g, %g, %g, %g)", c.r, c.g, c.b, c.a) end
function C.Clone(c) return newc(c.r, c.g, c.b, c.a) end
function C.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return newc(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end

-- Rect
local R, mtr
local function newr(x, y, w, h)
  return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0, width = (w or 0) + 0.0, height = (h or 0) + 0.0 }, mtr)
end
R, mtr = valueType("Rect", 6, newr, { Zero = function() return newr(0, 0, 0, 0) end })
mtr.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
mtr.__tostring = function(r) return format("(x:%g, y:%g, width:%g, height:%g)", r.x, r.y, r.width, r.height) end
function R.Clone(r) return newr(r.x, r.y, r.width, r.height) end
function R.Contains(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end
function R.Overlaps(a, b)
  return b.x + b.width > a.x and b.x < a.x + a.width and b.y + b.height > a.y and b.y < a.y + a.height
end
function R.Center(r) return new2(r.x + r.width / 2, r.y + r.height / 2) end

H.metatables = { mt2, mt3, mt4, mtq, mtc, mtr }
return H
""";
}
