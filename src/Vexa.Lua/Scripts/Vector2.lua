-- Vector2 values of the scripts: tables {x, y} with this metatable; they cross to the host as Vector2.
local rt = ...
local sqrt, acos, min, max, type, rawget, setmetatable = math.sqrt, math.acos, math.min, math.max, type, rawget, setmetatable
local rad2deg = 180 / math.pi

local Vector2 = {}
local meta = {}
local getters = {}

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, meta) end
local function clamp01(t)
  if t < 0 then return 0 elseif t > 1 then return 1 end
  return t
end

function Vector2.New(x, y) return new(x, y) end
function Vector2.Get(v) return v.x, v.y end
function Vector2.Set(v, x, y) v.x, v.y = x or 0, y or 0 return v end
function Vector2.Clone(v) return new(v.x, v.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function Vector2.Distance(a, b)
  local dx, dy = a.x - b.x, a.y - b.y
  return sqrt(dx * dx + dy * dy)
end
function Vector2.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > 1e-5 then return new(v.x / m, v.y / m) end
  return new(0, 0)
end
function Vector2.Lerp(a, b, t) return Vector2.LerpUnclamped(a, b, clamp01(t)) end
function Vector2.LerpUnclamped(a, b, t) return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Scale(a, b) return new(a.x * b.x, a.y * b.y) end
function Vector2.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y)) end
function Vector2.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y)) end
function Vector2.Angle(a, b)
  local d = sqrt(Vector2.SqrMagnitude(a) * Vector2.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, Vector2.Dot(a, b) / d))) * rad2deg
end

getters.magnitude = Vector2.Magnitude
getters.sqrMagnitude = Vector2.SqrMagnitude
getters.normalized = Vector2.Normalize

meta.__index = function(t, k)
  local f = rawget(Vector2, k)
  if f ~= nil then return f end
  local g = getters[k]
  if g ~= nil then return g(t) end
  return nil
end
meta.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
meta.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
meta.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
meta.__div = function(a, b)
  if type(b) == "number" then return new(a.x / b, a.y / b) end
  return new(a.x / b.x, a.y / b.y)
end
meta.__unm = function(v) return new(-v.x, -v.y) end
meta.__eq = function(a, b)
  local dx, dy = a.x - b.x, a.y - b.y
  return dx * dx + dy * dy < 9.99999944e-11
end
meta.__tostring = function(v) return string.format("(%.2f, %.2f)", v.x, v.y) end
meta.__name = "Vector2"

local constants = {
  zero = function() return new(0, 0) end,
  one = function() return new(1, 1) end,
  up = function() return new(0, 1) end,
  down = function() return new(0, -1) end,
  left = function() return new(-1, 0) end,
  right = function() return new(1, 0) end,
}
setmetatable(Vector2, {
  __index = function(t, k) local c = constants[k] if c ~= nil then return c() end return nil end,
  __call = function(t, x, y) return new(x, y) end,
})

rt.Vector2 = meta
_G.Vector2 = Vector2
