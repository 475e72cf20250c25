namespace Vexa.Lua;

/// <summary>The Lua side of the runtime: error wrapping of host functions, protected helpers, class metatables.</summary>
internal static class LuaBootstrap
{
    // Receives the runtime's private table; fills it with the helpers the host calls by registry ref.
    public const string Core = """
local rt = ...
local error, type, tostring, rawget, setmetatable = error, type, tostring, rawget, setmetatable
local traceback = debug and debug.traceback
local gmatch = string.gmatch

-- Message handler of every host-initiated pcall: keeps the message, records the traceback aside.
rt.handler = function(e)
  if type(e) ~= "string" then e = tostring(e) end
  if traceback then rt.trace = traceback("", 2) end
  return e
end

-- Host functions never raise: they return (nil, message) on failure and at most one value otherwise.
local function wrap(f)
  return function(...)
    local r, e = f(...)
    if e ~= nil then error(e, 2) end
    return r
  end
end
rt.wrap = wrap

-- Fixed-arity forms skip vararg handling on the hot path; used when every overload takes the same count.
local concat, loadstring = table.concat, loadstring
for n = 0, 8 do
  local names = {}
  for i = 1, n do names[i] = "a" .. i end
  local list = concat(names, ", ")
  rt["wrap" .. n] = loadstring("local error = ... return function(f) return function(" .. list
    .. ") local r, e = f(" .. list .. ") if e ~= nil then error(e, 2) end return r end end", "=vexa.wrap")(error)
end

rt.lookup = function(name)
  local v = _G
  for part in gmatch(name, "[^%.]+") do
    if type(v) ~= "table" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

local lookup = rt.lookup
rt.lookup2 = function(module, name)
  local t = lookup(module)
  if type(t) ~= "table" then return nil end
  return t[name]
end

rt.get = function(t, k) return t[k] end
rt.set = function(t, k, v) t[k] = v end

rt.instance = function(mt, methods, getters, setters, typename)
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then s(self, v) return end
    error("field or property '" .. tostring(k) .. "' does not exist or is read-only on " .. typename, 2)
  end
end

-- A bound class's instance metatable and class table in one call, which keeps registration cheap.
-- A class table first wears a shared stand-in metatable: the first read or write of a field it lacks
-- makes the class's tables and fills its members (rt.realize), which puts the real metatable in its place.
local lazyIds = {}
rt.lazyIds = lazyIds
local realize
local function wake(t)
  local id = lazyIds[t]
  lazyIds[t] = nil
  if id == nil then setmetatable(t, nil) return end
  realize = realize or rt.realize
  realize(id)
end
rt.standIn = {
  __index = function(t, k) wake(t) return t[k] end,
  __newindex = function(t, k, v) wake(t) t[k] = v end,
}
rt.class = function(mt, methods, getters, setters, typename, class, sgetters, ssetters, base)
  lazyIds[class] = nil
  rt.instance(mt, methods, getters, setters, typename)
  rt.static(class, sgetters, ssetters, typename, base)
end

-- Host lists, arrays and dictionaries: members first, then the host's own indexing (0-based for lists).
rt.collection = function(mt, methods, getters, getItem, setItem, entries)
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return getItem(self, k)
  end
  mt.__newindex = function(self, k, v) setItem(self, k, v) end
  local count = getters.Count
  mt.__len = function(self) return count(self) end
  -- pairs gives (index or key, value) in the host's order, from one snapshot of the entries.
  mt.__pairs = function(self)
    local flat, i = entries(self), -1
    local last = flat.n * 2
    return function()
      i = i + 2
      if i > last then return nil end
      return flat[i], flat[i + 1]
    end, self, nil
  end
end

-- pairs honours __pairs, so host collections iterate like tables.
local rawpairs, getmetatable = pairs, getmetatable
pairs = function(t)
  if type(t) == "userdata" then
    local mt = getmetatable(t)
    local p = type(mt) == "table" and rawget(mt, "__pairs")
    if p then return p(t) end
  end
  return rawpairs(t)
end

-- Static members of a bound base class are reached through the derived class table too.
rt.static = function(class, getters, setters, typename, base)
  setmetatable(class, {
    __index = function(t, k)
      local g = getters[k]
      if g ~= nil then return g() end
      if base ~= nil then return base[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = setters[k]
      if s ~= nil then s(v) return end
      if base ~= nil and base[k] ~= nil then base[k] = v return end
      -- Scripts may add their own functions to a class table (the host calls them by name there).
      if type(v) == "function" and getters[k] == nil then rawset(t, k, v) return end
      error("static field or property '" .. tostring(k) .. "' does not exist or is read-only on " .. typename, 2)
    end,
  })
end
""";

    // Event tables the frame beats raise; scripts add handlers with Add(func[, self]).
    public const string Events = """
local Event = {}
Event.__index = Event

local function compact(self)
  local list, n = self.list, 0
  for i = 1, #list do
    local h = list[i]
    if not h.removed then n = n + 1; list[n] = h end
  end
  for i = #list, n + 1, -1 do list[i] = nil end
  self.dirty = false
end

function Event:Add(func, obj)
  assert(type(func) == "function" or type(func) == "table", "event handler must be callable")
  local h = { func = func, obj = obj }
  local list = self.list
  list[#list + 1] = h
  return h
end

function Event:Remove(func, obj)
  for _, h in ipairs(self.list) do
    if not h.removed and (h == func or (h.func == func and h.obj == obj)) then
      h.removed = true
      self.dirty = true
      return true
    end
  end
  return false
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.list) do if not h.removed then n = n + 1 end end
  return n
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.list = {}
  self.dirty = false
end

-- Handlers added while the event runs wait for the next raise; removed ones are skipped at once.
Event.__call = function(self, ...)
  if self.dirty then compact(self) end
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h ~= nil and not h.removed then
      if h.obj ~= nil then h.func(h.obj, ...) else h.func(...) end
    end
  end
end

function event(name)
  return setmetatable({ name = name, list = {}, dirty = false }, Event)
end

UpdateBeat = UpdateBeat or event("UpdateBeat")
LateUpdateBeat = LateUpdateBeat or event("LateUpdateBeat")
FixedUpdateBeat = FixedUpdateBeat or event("FixedUpdateBeat")
""";
}
