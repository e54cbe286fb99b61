-- Runs once in every new environment, before any script: keeps what the binding needs in locals,
-- guards member access on host objects and removes what would let a downloaded script leave the sandbox.
local hostSearch, inspect, describe = ...
local G = _G
local traceback = debug.traceback
local registry = debug.getregistry()
local importType, loadAssembly = luanet.import_type, luanet.load_assembly
local type, select, error, tostring, rawget, rawset, unpack = type, select, error, tostring, rawget, rawset, table.unpack
local rawload = load

local function msgh(e)
  if type(e) == "userdata" then e = describe(e) elseif type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

-- Members through which a host object would lead to reflection (types, assemblies, methods) and so to any .NET type.
local blocked = {
  GetType = true, UnderlyingSystemType = true, Assembly = true, Module = true, DeclaringType = true,
  ReflectedType = true, Method = true, Target = true, TargetSite = true, DynamicInvoke = true,
  GetInvocationList = true, BeginInvoke = true, EndInvoke = true, MethodHandle = true, TypeHandle = true,
}

local function fixOne(v)
  if type(v) == "userdata" then
    local r, refused = inspect(v)
    if refused then error("reflection objects are not reachable from scripts", 3) end
    return r
  end
  return v
end

local function fixResults(...)
  local n = select("#", ...)
  if n == 0 then return end
  if n == 1 then return fixOne((...)) end
  local t = { ... }
  for i = 1, n do t[i] = fixOne(t[i]) end
  return unpack(t, 1, n)
end

local wrapped = setmetatable({}, { __mode = "k" })
local fastByClass = setmetatable({}, { __mode = "k" })
local getmetatable = getmetatable
local methodMeta = registry.luaNet_function
local function guard(original, withFast)
  return function(o, k)
    if withFast then
      local fast = fastByClass[o]
      if fast then
        local f = fast[k]
        if f ~= nil then return f end
      end
    end
    if blocked[k] then error("member '" .. tostring(k) .. "' is not reachable from scripts", 2) end
    local v = original(o, k)
    local tv = type(v)
    if tv == "function" or (tv == "userdata" and getmetatable(v) == methodMeta) then
      local w = wrapped[v]
      if w == nil then
        w = function(...) return fixResults(v(...)) end
        wrapped[v] = w
      end
      return w
    end
    return fixOne(v)
  end
end

registry.luaNet_indexfunction = guard(registry.luaNet_indexfunction)
for _, name in ipairs({ "luaNet_class", "luaNet_searchbase" }) do
  local mt = registry[name]
  if mt and mt.__index then mt.__index = guard(mt.__index, name == "luaNet_class") end
end

-- One trampoline shape per arity: a fixed parameter list is markedly cheaper per call than "...".
local trampolineFactories = {}
local function trampoline(f, arity)
  local factory = trampolineFactories[arity]
  if factory == nil then
    local params = {}
    for i = 1, arity do params[i] = "a" .. i end
    local list = table.concat(params, ", ")
    factory = rawload("local f, error = ... return function(" .. list .. ") local ok, r = f(" .. list ..
      ") if ok then return r end error(r, 2) end", "=trampoline", "t")
    trampolineFactories[arity] = factory
  end
  return factory(f, error)
end

local function expose(assemblyName, typeName, fastMembers, hiddenMembers, ...)
  loadAssembly(assemblyName)
  local cls = importType(typeName)
  if cls == nil then return false end
  local fast = {}
  for name, member in pairs(fastMembers) do fast[name] = trampoline(member[1], member[2]) end
  fastByClass[cls] = fast
  -- Scripts see a table in front of the class: compiled members are plain fields of it, the rest
  -- (fields, properties, nested types, enums, construction) goes through to the class.
  local index, newindex = cls, cls
  if next(hiddenMembers) ~= nil then
    local hidden = {}
    for name in pairs(hiddenMembers) do hidden[name] = true end
    index = function(_, k)
      if hidden[k] then error("member '" .. tostring(k) .. "' is not reachable from scripts", 2) end
      return cls[k]
    end
    newindex = function(_, k, v)
      if hidden[k] then error("member '" .. tostring(k) .. "' is not reachable from scripts", 2) end
      cls[k] = v
    end
  end
  local front = setmetatable({}, {
    __index = index,
    __newindex = newindex,
    __call = function(_, ...) return cls(...) end,
    __tostring = function() return tostring(cls) end,
    __metatable = false,
  })
  for name, f in pairs(fast) do rawset(front, name, f) end
  local n = select("#", ...)
  local t = G
  for i = 1, n - 1 do
    local seg = select(i, ...)
    local nx = rawget(t, seg)
    if nx == nil then nx = {}; rawset(t, seg, nx) end
    if type(nx) ~= "table" then return false end
    t = nx
  end
  rawset(t, select(n, ...), front)
  return true
end

-- No way back to the CLR at large, to processes, to files or to binary chunks.
G.luanet = nil
package.loaded.luanet = nil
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
-- The binding's metatables on host objects hold raw member functions (in their caches) that skip the
-- guard above; scripts do not see the metatables of userdata at all.
G.getmetatable = function(v)
  if type(v) == "userdata" then return nil end
  return getmetatable(v)
end
G.debug = { traceback = traceback }
package.loaded.debug = G.debug

return msgh, expose
