-- Quaternion values of the scripts: tables {x, y, z, w} with this metatable; they cross to the host as
-- Quaternion. Euler angles are degrees (x pitch, y yaw, z roll), as the host's transforms use them.
local rt = ...
local sqrt, sin, cos, acos, asin, atan2, abs, min, max = math.sqrt, math.sin, math.cos, math.acos, math.asin, math.atan2, math.abs, math.min, math.max
local type, rawget, setmetatable = type, rawget, setmetatable
local deg2rad, rad2deg = math.pi / 180, 180 / math.pi
local newVector3, vector3Meta = rt.newVector3, rt.Vector3

local Quaternion = {}
local meta = {}
local getters = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, meta) end
local function clamp01(t)
  if t < 0 then return 0 elseif t > 1 then return 1 end
  return t
end

function Quaternion.New(x, y, z, w) return new(x, y, z, w) end
function Quaternion.Get(q) return q.x, q.y, q.z, q.w end
function Quaternion.Set(q, x, y, z, w) q.x, q.y, q.z, q.w = x or 0, y or 0, z or 0, w or 0 return q end
function Quaternion.Clone(q) return new(q.x, q.y, q.z, q.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Quaternion.Normalize(q)
  local m = sqrt(Quaternion.Dot(q, q))
  if m < 1e-15 then return new(0, 0, 0, 1) end
  return new(q.x / m, q.y / m, q.z / m, q.w / m)
end

function Quaternion.Inverse(q)
  local n = Quaternion.Dot(q, q)
  if n < 1e-15 then return new(0, 0, 0, 1) end
  return new(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end

-- Yaw about y, pitch about x, roll about z, in degrees; a vector stands for the three.
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hr, hp, hy = (z or 0) * deg2rad * 0.5, (x or 0) * deg2rad * 0.5, (y or 0) * deg2rad * 0.5
  local sr, cr, sp, cp, sy, cy = sin(hr), cos(hr), sin(hp), cos(hp), sin(hy), cos(hy)
  return new(cy * sp * cr + sy * cp * sr, sy * cp * cr - cy * sp * sr, cy * cp * sr - sy * sp * cr, cy * cp * cr + sy * sp * sr)
end

function Quaternion.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-15 then return new(0, 0, 0, 1) end
  local h = angle * deg2rad * 0.5
  local s = sin(h) / m
  return new(axis.x * s, axis.y * s, axis.z * s, cos(h))
end

local function wrap360(d)
  d = d % 360
  if d >= 359.9999 then return 0 end
  return d
end

function Quaternion.ToEulerAngles(q)
  q = Quaternion.Normalize(q)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local r12 = 2 * (y * z - w * x)
  local pitch, yaw, roll
  if abs(r12) > 0.99999 then
    pitch = (r12 > 0 and -1 or 1) * math.pi / 2
    roll = 0
    yaw = atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z))
  else
    pitch = asin(-r12)
    roll = atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z))
    yaw = atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y))
  end
  return newVector3(wrap360(pitch * rad2deg), wrap360(yaw * rad2deg), wrap360(roll * rad2deg))
end

function Quaternion.Slerp(a, b, t) return Quaternion.SlerpUnclamped(a, b, clamp01(t)) end
function Quaternion.SlerpUnclamped(a, b, t)
  local c = Quaternion.Dot(a, b)
  local flip = c < 0
  if flip then c = -c end
  local s1, s2
  if c > 1 - 1e-6 then
    s1, s2 = 1 - t, flip and -t or t
  else
    local omega = acos(c)
    local inv = 1 / sin(omega)
    s1 = sin((1 - t) * omega) * inv
    s2 = sin(t * omega) * inv
    if flip then s2 = -s2 end
  end
  return new(s1 * a.x + s2 * b.x, s1 * a.y + s2 * b.y, s1 * a.z + s2 * b.z, s1 * a.w + s2 * b.w)
end

function Quaternion.Lerp(a, b, t)
  t = clamp01(t)
  local s = Quaternion.Dot(a, b) < 0 and -t or t
  local u = 1 - t
  return Quaternion.Normalize(new(u * a.x + s * b.x, u * a.y + s * b.y, u * a.z + s * b.z, u * a.w + s * b.w))
end

-- Degrees between two rotations.
function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  if d > 1 - 1e-6 then return 0 end
  return acos(d) * 2 * rad2deg
end

-- A vector turned by the rotation.
function Quaternion.MulVec3(q, v)
  local x2, y2, z2 = q.x + q.x, q.y + q.y, q.z + q.z
  local wx, wy, wz = q.w * x2, q.w * y2, q.w * z2
  local xx, xy, xz = q.x * x2, q.x * y2, q.x * z2
  local yy, yz, zz = q.y * y2, q.y * z2, q.z * z2
  return newVector3(
    v.x * (1 - yy - zz) + v.y * (xy - wz) + v.z * (xz + wy),
    v.x * (xy + wz) + v.y * (1 - xx - zz) + v.z * (yz - wx),
    v.x * (xz - wy) + v.y * (yz + wx) + v.z * (1 - xx - yy))
end

function Quaternion.Mul(a, b)
  return new(
    a.x * b.w + b.x * a.w + (a.y * b.z - a.z * b.y),
    a.y * b.w + b.y * a.w + (a.z * b.x - a.x * b.z),
    a.z * b.w + b.z * a.w + (a.x * b.y - a.y * b.x),
    a.w * b.w - (a.x * b.x + a.y * b.y + a.z * b.z))
end

-- The rotation whose forward (+z) is the given direction, its up leaning to up (default Vector3.up).
function Quaternion.LookRotation(forward, up)
  up = up or newVector3(0, 1, 0)
  local fl = sqrt(forward.x * forward.x + forward.y * forward.y + forward.z * forward.z)
  if fl < 1e-6 then return new(0, 0, 0, 1) end
  local fx, fy, fz = forward.x / fl, forward.y / fl, forward.z / fl
  local rx, ry, rz = up.y * fz - up.z * fy, up.z * fx - up.x * fz, up.x * fy - up.y * fx
  if rx * rx + ry * ry + rz * rz < 1e-12 then
    local ax, ay, az = 0, 1, 0
    if abs(fy) >= 0.99 then ax, ay, az = 1, 0, 0 end
    rx, ry, rz = ay * fz - az * fy, az * fx - ax * fz, ax * fy - ay * fx
  end
  local rl = sqrt(rx * rx + ry * ry + rz * rz)
  rx, ry, rz = rx / rl, ry / rl, rz / rl
  local ux, uy, uz = fy * rz - fz * ry, fz * rx - fx * rz, fx * ry - fy * rx
  -- Rows r, u, f of the rotation matrix, read back as a quaternion.
  local m11, m12, m13, m21, m22, m23, m31, m32, m33 = rx, ry, rz, ux, uy, uz, fx, fy, fz
  local trace = m11 + m22 + m33
  local q
  if trace > 0 then
    local s = sqrt(trace + 1)
    local inv = 0.5 / s
    q = new((m23 - m32) * inv, (m31 - m13) * inv, (m12 - m21) * inv, s * 0.5)
  elseif m11 >= m22 and m11 >= m33 then
    local s = sqrt(1 + m11 - m22 - m33)
    local inv = 0.5 / s
    q = new(0.5 * s, (m12 + m21) * inv, (m13 + m31) * inv, (m23 - m32) * inv)
  elseif m22 > m33 then
    local s = sqrt(1 + m22 - m11 - m33)
    local inv = 0.5 / s
    q = new((m21 + m12) * inv, 0.5 * s, (m32 + m23) * inv, (m31 - m13) * inv)
  else
    local s = sqrt(1 + m33 - m11 - m22)
    local inv = 0.5 / s
    q = new((m31 + m13) * inv, (m32 + m23) * inv, 0.5 * s, (m12 - m21) * inv)
  end
  return Quaternion.Normalize(q)
end

getters.eulerAngles = Quaternion.ToEulerAngles
getters.normalized = Quaternion.Normalize

meta.__index = function(t, k)
  local f = rawget(Quaternion, k)
  if f ~= nil then return f end
  local g = getters[k]
  if g ~= nil then return g(t) end
  return nil
end
meta.__mul = function(a, b)
  if getmetatable(b) == vector3Meta or b.w == nil then return Quaternion.MulVec3(a, b) end
  return Quaternion.Mul(a, b)
end
meta.__unm = function(q) return new(-q.x, -q.y, -q.z, -q.w) end
-- The same rotation within float error (q and -q included).
meta.__eq = function(a, b) return abs(Quaternion.Dot(a, b)) > 0.999999 end
meta.__tostring = function(q) return string.format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end
meta.__name = "Quaternion"

setmetatable(Quaternion, {
  __index = function(t, k) if k == "identity" then return new(0, 0, 0, 1) end return nil end,
  __call = function(t, x, y, z, w) return new(x, y, z, w) end,
})

rt.Quaternion = meta
_G.Quaternion = Quaternion
