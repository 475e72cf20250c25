-- Colour values of the scripts: tables {r, g, b, a} with this metatable; they cross to the host as Color.
local rt = ...
local type, rawget, setmetatable, max, min = type, rawget, setmetatable, math.max, math.min

local Color = {}
local meta = {}
local getters = {}

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, meta) end
local function clamp01(t)
  if t < 0 then return 0 elseif t > 1 then return 1 end
  return t
end

function Color.New(r, g, b, a) return new(r, g, b, a) end
function Color.Get(c) return c.r, c.g, c.b, c.a end
function Color.Set(c, r, g, b, a) c.r, c.g, c.b, c.a = r or 0, g or 0, b or 0, a or 1 return c end
function Color.Clone(c) return new(c.r, c.g, c.b, c.a) end
function Color.Lerp(a, b, t)
  t = clamp01(t)
  return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end
function Color.GrayScale(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end

getters.grayscale = Color.GrayScale
getters.maxColorComponent = function(c) return max(c.r, c.g, c.b) end

meta.__index = function(t, k)
  local f = rawget(Color, k)
  if f ~= nil then return f end
  local g = getters[k]
  if g ~= nil then return g(t) end
  return nil
end
meta.__add = function(a, b) return new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
meta.__sub = function(a, b) return new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
meta.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return new(a.r * b, a.g * b, a.b * b, a.a * b) end
  return new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
meta.__div = function(a, b) return new(a.r / b, a.g / b, a.b / b, a.a / b) end
meta.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
meta.__tostring = function(c) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
meta.__name = "Color"

-- The host's named colours; fresh tables on every read.
local constants = {
  red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, white = { 1, 1, 1, 1 },
  black = { 0, 0, 0, 1 }, yellow = { 1, 0.92156863, 0.015686275, 1 }, cyan = { 0, 1, 1, 1 },
  magenta = { 1, 0, 1, 1 }, gray = { 0.5, 0.5, 0.5, 1 }, grey = { 0.5, 0.5, 0.5, 1 }, clear = { 0, 0, 0, 0 },
}
setmetatable(Color, {
  __index = function(t, k) local c = constants[k] if c ~= nil then return new(c[1], c[2], c[3], c[4]) end return nil end,
  __call = function(t, r, g, b, a) return new(r, g, b, a) end,
})

rt.Color = meta
_G.Color = Color
