-- Vector3 values of the scripts: tables {x, y, z} with this metatable; they cross to the host as Vector3.
local rt = ...
local sqrt, acos, min, max, type, rawget, setmetatable = math.sqrt, math.acos, math.min, math.max, type, rawget, setmetatable
local rad2deg = 180 / math.pi

local Vector3 = {}
local meta = {}
local getters = {}

local function new(x, y, z)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, meta)
end

local function clamp01(t)
  if t < 0 then return 0 elseif t > 1 then return 1 end
  return t
end

function Vector3.New(x, y, z) return new(x, y, z) end
function Vector3.Get(v) return v.x, v.y, v.z end
function Vector3.Set(v, x, y, z) v.x, v.y, v.z = x or 0, y or 0, z or 0 return v end
function Vector3.Clone(v) return new(v.x, v.y, v.z) end
function Vector3.Equals(a, b) return a == b end

function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
  return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function Vector3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end

-- A vector too short to have a direction normalises to zero, not to NaN.
function Vector3.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > 1e-5 then return new(v.x / m, v.y / m, v.z / m) end
  return new(0, 0, 0)
end
function Vector3.SetNormalize(v)
  local n = Vector3.Normalize(v)
  v.x, v.y, v.z = n.x, n.y, n.z
  return v
end

function Vector3.Lerp(a, b, t) return Vector3.LerpUnclamped(a, b, clamp01(t)) end
function Vector3.LerpUnclamped(a, b, t)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end

-- Angle in degrees between two directions.
function Vector3.Angle(a, b)
  local d = sqrt(Vector3.SqrMagnitude(a) * Vector3.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, Vector3.Dot(a, b) / d))) * rad2deg
end

function Vector3.ClampMagnitude(v, maxLength)
  local sq = Vector3.SqrMagnitude(v)
  if sq > maxLength * maxLength then
    local k = maxLength / sqrt(sq)
    return new(v.x * k, v.y * k, v.z * k)
  end
  return new(v.x, v.y, v.z)
end

function Vector3.MoveTowards(current, target, maxDelta)
  local dx, dy, dz = target.x - current.x, target.y - current.y, target.z - current.z
  local sq = dx * dx + dy * dy + dz * dz
  if sq == 0 or (maxDelta >= 0 and sq <= maxDelta * maxDelta) then return new(target.x, target.y, target.z) end
  local k = maxDelta / sqrt(sq)
  return new(current.x + dx * k, current.y + dy * k, current.z + dz * k)
end

function Vector3.Project(v, onNormal)
  local sq = Vector3.SqrMagnitude(onNormal)
  if sq < 1e-15 then return new(0, 0, 0) end
  local k = Vector3.Dot(v, onNormal) / sq
  return new(onNormal.x * k, onNormal.y * k, onNormal.z * k)
end

function Vector3.ProjectOnPlane(v, planeNormal)
  local p = Vector3.Project(v, planeNormal)
  return new(v.x - p.x, v.y - p.y, v.z - p.z)
end

function Vector3.Reflect(v, normal)
  local k = -2 * Vector3.Dot(normal, v)
  return new(normal.x * k + v.x, normal.y * k + v.y, normal.z * k + v.z)
end

function Vector3.Add(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.Sub(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.Mul(v, k) return new(v.x * k, v.y * k, v.z * k) end
function Vector3.Div(v, k) return new(v.x / k, v.y / k, v.z / k) end

getters.magnitude = Vector3.Magnitude
getters.sqrMagnitude = Vector3.SqrMagnitude
getters.normalized = Vector3.Normalize

meta.__index = function(t, k)
  local f = rawget(Vector3, k)
  if f ~= nil then return f end
  local g = getters[k]
  if g ~= nil then return g(t) end
  return nil
end
meta.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
meta.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
meta.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
meta.__div = function(a, b)
  if type(b) == "number" then return new(a.x / b, a.y / b, a.z / b) end
  return new(a.x / b.x, a.y / b.y, a.z / b.z)
end
meta.__unm = function(v) return new(-v.x, -v.y, -v.z) end
-- Equal when closer than 1e-5, so values that went through float arithmetic still compare equal.
meta.__eq = function(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return dx * dx + dy * dy + dz * dz < 9.99999944e-11
end
meta.__tostring = function(v) return string.format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end
meta.__name = "Vector3"

-- Constants are fresh tables on every read, so a script that changes one changes no one else's.
local constants = {
  zero = function() return new(0, 0, 0) end,
  one = function() return new(1, 1, 1) end,
  up = function() return new(0, 1, 0) end,
  down = function() return new(0, -1, 0) end,
  left = function() return new(-1, 0, 0) end,
  right = function() return new(1, 0, 0) end,
  forward = function() return new(0, 0, 1) end,
  back = function() return new(0, 0, -1) end,
}
setmetatable(Vector3, {
  __index = function(t, k) local c = constants[k] if c ~= nil then return c() end return nil end,
  __call = function(t, x, y, z) return new(x, y, z) end,
})

rt.Vector3 = meta
rt.newVector3 = new
_G.Vector3 = Vector3
