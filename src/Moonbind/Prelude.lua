-- Runs once in every new environment, before any script: keeps what the binding needs in locals,
-- builds the type tables of the generated surface and removes what would let a downloaded script
-- leave the sandbox.
local hostSearch, E = ...
local G = _G
local traceback = debug.traceback
local type, select, error, tostring, rawget, rawset, pairs, setmetatable = type, select, error, tostring, rawget, rawset, pairs, setmetatable
local concat = table.concat
local rawload = load

local function msgh(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

local function missing(name, k)
  return "member '" .. tostring(k) .. "' of '" .. name .. "' is not reachable from scripts"
end

-- Native functions never raise: on failure they answer (E, message), raised here so that the error
-- unwinds only through Lua frames. One shape per arity and result count: a fixed parameter list is
-- markedly cheaper per call than "...".
local factories = {}
local function check(r, ...)
  if r == E then error((...), 2) end
  return r, ...
end
local function trampoline(f, arity, results)
  if arity < 0 or results < 0 then
    return function(...) return check(f(...)) end
  end
  local key = arity * 64 + results
  local factory = factories[key]
  if factory == nil then
    local params = {}
    for i = 1, arity do params[i] = "a" .. i end
    local locals = {}
    for i = 1, (results > 2 and results or 2) do locals[i] = "r" .. i end
    local returned = {}
    for i = 1, results do returned[i] = "r" .. i end
    local list = concat(params, ", ")
    factory = rawload("local f, E, error = ... return function(" .. list .. ") local " .. concat(locals, ", ") ..
      " = f(" .. list .. ") if r1 == E then error(r2, 2) end return " .. concat(returned, ", ") .. " end",
      "=trampoline", "t")
    factories[key] = factory
  end
  return factory(f, E, error)
end

local classes = {}
local fronts = {}

local function place(path, name)
  local t = G
  for i = 1, #path - 1 do
    local seg = path[i]
    local nx = rawget(t, seg)
    if nx == nil then nx = {}; rawset(t, seg, nx) end
    if type(nx) ~= "table" then error("the path of '" .. name .. "' is taken by a value", 0) end
    t = nx
  end
  local last = path[#path]
  local front = rawget(t, last)
  if type(front) ~= "table" then front = {}; rawset(t, last, front) end
  return front
end

local function define(s)
  local name = s.name
  local methods, getters, setters = {}, {}, {}
  -- The base type's members are copied in, not chained: a member of a deep widget type is then one
  -- lookup away instead of one per base type (the base tables never change after this).
  local b = s.base and classes[s.base]
  if b then
    for k, v in pairs(b.methods) do methods[k] = v end
    for k, v in pairs(b.getters) do getters[k] = v end
    for k, v in pairs(b.setters) do setters[k] = v end
  end
  for k, m in pairs(s.methods) do methods[k] = trampoline(m[1], m[2], m[3]) end
  for k, f in pairs(s.getters) do getters[k] = f end
  for k, f in pairs(s.setters) do setters[k] = f end
  classes[s.id] = { methods = methods, getters = getters, setters = setters }

  local meta = {
    __index = function(o, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local v, e = g(o)
        if v == E then error(e, 2) end
        return v
      end
      error(missing(name, k), 2)
    end,
    __newindex = function(o, k, v)
      local f = setters[k]
      if f ~= nil then
        local r, e = f(o, v)
        if r == E then error(e, 2) end
        return
      end
      error(missing(name, k), 2)
    end,
    __gc = s.gc,
    __tostring = s.tostring,
    __eq = s.eq,
    __name = name,
    __metatable = false,
  }

  local front = #s.path > 0 and place(s.path, name) or {}
  local sgetters, ssetters = s.sgetters, s.ssetters
  for k, m in pairs(s.statics) do rawset(front, k, trampoline(m[1], m[2], m[3])) end
  for k, v in pairs(s.values) do rawset(front, k, v) end
  local ctor = s.ctor and trampoline(s.ctor[1], -1, -1)
  setmetatable(front, {
    __index = function(_, k)
      local g = sgetters[k]
      if g ~= nil then
        local v, e = g()
        if v == E then error(e, 2) end
        return v
      end
      error(missing(name, k), 2)
    end,
    __newindex = function(_, k, v)
      local f = ssetters[k]
      if f ~= nil then
        local r, e = f(v)
        if r == E then error(e, 2) end
        return
      end
      error(missing(name, k), 2)
    end,
    __call = ctor and function(_, ...) return ctor(...) end or function() error("'" .. name .. "' cannot be constructed by scripts", 2) end,
    __tostring = function() return name end,
    __metatable = false,
  })
  fronts[front] = s.id
  return meta
end

-- No way to the host at large, to processes, to files or to binary chunks.
G.io = nil
package.loaded.io = nil
G.dofile, G.loadfile = nil, nil
for _, name in ipairs({ "execute", "exit", "remove", "rename", "tmpname", "getenv", "setlocale" }) do os[name] = nil end
package.loadlib = nil
package.path, package.cpath = "", ""
G.load = function(chunk, name, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
  return rawload(chunk, name, "t")
end
string.dump = nil
local preload = package.searchers[1]
local searchers = package.searchers
for i = #searchers, 1, -1 do searchers[i] = nil end
searchers[1] = preload
searchers[2] = function(name)
  local f, extra = hostSearch(name)
  if f then return f, extra end
  if f == false then error(extra, 0) end
  return extra
end
-- Host objects' metatables hold the binding's member tables; scripts do not see metatables of userdata.
local getmetatable = getmetatable
G.getmetatable = function(v)
  if type(v) == "userdata" or fronts[v] then return nil end
  return getmetatable(v)
end
G.debug = { traceback = traceback }
package.loaded.debug = G.debug

return msgh, define, fronts
