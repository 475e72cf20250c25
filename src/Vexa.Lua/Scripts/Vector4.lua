-- Vector4 values of the scripts: tables {x, y, z, w} with this metatable; they cross to the host as Vector4.
local rt = ...
local sqrt, min, max, type, rawget, setmetatable = math.sqrt, math.min, math.max, type, rawget, setmetatable

local Vector4 = {}
local meta = {}
local getters = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, meta) end
local function clamp01(t)
  if t < 0 then return 0 elseif t > 1 then return 1 end
  return t
end

function Vector4.New(x, y, z, w) return new(x, y, z, w) end
function Vector4.Get(v) return v.x, v.y, v.z, v.w end
function Vector4.Set(v, x, y, z, w) v.x, v.y, v.z, v.w = x or 0, y or 0, z or 0, w or 0 return v end
function Vector4.Clone(v) return new(v.x, v.y, v.z, v.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.SqrMagnitude(v) return Vector4.Dot(v, v) end
function Vector4.Magnitude(v) return sqrt(Vector4.Dot(v, v)) end
function Vector4.Distance(a, b) return Vector4.Magnitude(new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w)) end
function Vector4.Normalize(v)
  local m = Vector4.Magnitude(v)
  if m > 1e-5 then return new(v.x / m, v.y / m, v.z / m, v.w / m) end
  return new(0, 0, 0, 0)
end
function Vector4.Lerp(a, b, t) return Vector4.LerpUnclamped(a, b, clamp01(t)) end
function Vector4.LerpUnclamped(a, b, t)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
function Vector4.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w) end
function Vector4.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z), max(a.w, b.w)) end
function Vector4.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z), min(a.w, b.w)) end

getters.magnitude = Vector4.Magnitude
getters.sqrMagnitude = Vector4.SqrMagnitude
getters.normalized = Vector4.Normalize

meta.__index = function(t, k)
  local f = rawget(Vector4, k)
  if f ~= nil then return f end
  local g = getters[k]
  if g ~= nil then return g(t) end
  return nil
end
meta.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
meta.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
meta.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b, a.w * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
meta.__div = function(a, b) return new(a.x / b, a.y / b, a.z / b, a.w / b) end
meta.__unm = function(v) return new(-v.x, -v.y, -v.z, -v.w) end
meta.__eq = function(a, b) return Vector4.SqrMagnitude(new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w)) < 9.99999944e-11 end
meta.__tostring = function(v) return string.format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end
meta.__name = "Vector4"

local constants = {
  zero = function() return new(0, 0, 0, 0) end,
  one = function() return new(1, 1, 1, 1) end,
}
setmetatable(Vector4, {
  __index = function(t, k) local c = constants[k] if c ~= nil then return c() end return nil end,
  __call = function(t, x, y, z, w) return new(x, y, z, w) end,
})

rt.Vector4 = meta
_G.Vector4 = Vector4
