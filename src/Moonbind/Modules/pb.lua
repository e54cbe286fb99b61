-- Lua face of the "pb" module: the native functions answer (nil, message) on bad input, raised here as Lua errors.
local raw = ...
local error = error
local pb = {}

function pb.load(data)
  local ok, err = raw.load(data)
  if ok == nil then error(err, 2) end
  return ok
end

function pb.encode(typeName, value)
  local bytes, err = raw.encode(typeName, value)
  if bytes == nil then error(err, 2) end
  return bytes
end

function pb.decode(typeName, data)
  local value, err = raw.decode(typeName, data)
  if value == nil then error(err, 2) end
  return value
end

function pb.enum(typeName, nameOrNumber)
  local value, err = raw.enum(typeName, nameOrNumber)
  if value == nil and err ~= nil then error(err, 2) end
  return value
end

return pb
