-- Runs once in every new environment, before any script: keeps what the binding needs in locals,
-- builds the type tables of the generated surface and removes what would let a downloaded script
-- leave the sandbox.
local hostSearch, access = ...
local G = _G
local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
local running = coroutine.running
local type, select, error, tostring, rawget, rawset, pairs, setmetatable = type, select, error, tostring, rawget, rawset, pairs, setmetatable
local rawload = load

local function msgh(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

local function missing(name, k)
  return "member '" .. tostring(k) .. "' of '" .. name .. "' is not reachable from scripts"
end

-- Native functions never raise. A failing one leaves its message here and sets a count hook on its
-- thread; the hook runs raise at the next Lua instruction, so the error unwinds only through Lua
-- and C frames, from the script function that made the call.
local pending = setmetatable({}, { __mode = "k" })

-- The script position of the failing call: the first frame below the native function that is
-- outside this chunk (none when C called it). Levels: 1 where, 2 arm, 3 the native function.
local function where()
  local level = 4
  while true do
    local d = getinfo(level, "Sl")
    if d == nil or d.what == "C" then return "" end
    if d.source ~= "=moonbind" then
      return d.currentline > 0 and d.short_src .. ":" .. d.currentline .. ": " or ""
    end
    level = level + 1
  end
end

local function raise()
  sethook()
  local co = running()
  local m = pending[co]
  pending[co] = nil
  error(m or "a host member failed", 0)
end

-- Called by the failing native function, while the script's frame is still below it.
local function arm(m, name, k)
  local co = running()
  if pending[co] == nil then
    if name ~= nil then m = missing(name, k) end
    pending[co] = where() .. m
  end
  sethook(raise, "", 0x3fffffff)
end

local function pass(...) return ... end
local function run(f, ...) return pass(f(...)) end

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
  for k, f in pairs(s.methods) do methods[k] = f end
  for k, g in pairs(s.getters) do getters[k] = g end
  for k, f in pairs(s.setters) do setters[k] = f end
  classes[s.id] = { methods = methods, getters = getters, setters = setters }
  -- One table for the native __index: a name gives its method, or its property read.
  local members = {}
  for k, g in pairs(getters) do members[k] = g end
  for k, f in pairs(methods) do members[k] = f end
  local index, newindex = access(members, setters, name)

  local meta = {
    __index = index,
    __newindex = newindex,
    __gc = s.gc,
    __tostring = s.tostring,
    __eq = s.eq,
    __name = name,
    __metatable = false,
  }

  local front = #s.path > 0 and place(s.path, name) or {}
  for k, f in pairs(s.statics) do rawset(front, k, f) end
  for k, v in pairs(s.values) do rawset(front, k, v) end
  local sindex, snewindex = access(s.sgetters, s.ssetters, name)
  local ctor = s.ctor
  setmetatable(front, {
    __index = sindex,
    __newindex = snewindex,
    __call = ctor and function(_, ...) return pass(ctor(...)) end or function() error("'" .. name .. "' cannot be constructed by scripts", 2) end,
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
-- A protected call or a coroutine body may end in a tail call of a failing native function, which
-- returns straight to C: pcall would answer true and the failure fire after it. Such calls run
-- through run, which has an instruction after the call. The standard library's own functions go
-- direct, so that their errors (error's level, argument errors' function names) read as before,
-- except those that call a function they are given.
local direct = {}
for _, lib in ipairs({ G, string, table, math, utf8, coroutine, os, package, debug }) do
  for _, v in pairs(lib) do
    if type(v) == "function" and getinfo(v, "S").what == "C" then direct[v] = true end
  end
end
for _, f in ipairs({ require, load, table.sort, string.gsub, pcall, xpcall, coroutine.resume, coroutine.wrap }) do
  direct[f] = nil
end
local rawpcall, rawxpcall = pcall, xpcall
G.pcall = function(f, ...)
  if direct[f] then return rawpcall(f, ...) end
  return rawpcall(run, f, ...)
end
G.xpcall = function(f, h, ...)
  if direct[f] then return rawxpcall(f, h, ...) end
  return rawxpcall(run, h, f, ...)
end
local create, wrap = coroutine.create, coroutine.wrap
coroutine.create = function(f)
  if type(f) ~= "function" then return create(f) end
  return create(function(...) return pass(f(...)) end)
end
coroutine.wrap = function(f)
  if type(f) ~= "function" then return wrap(f) end
  return wrap(function(...) return pass(f(...)) end)
end
G.debug = { traceback = traceback }
package.loaded.debug = G.debug

return msgh, define, fronts, arm, raise
