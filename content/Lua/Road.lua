-- Road: the sample game's way from the first screen's button into the game: the account from the
-- SDK hub, the server list from the login service, the connection to the game server, the role,
-- its bag and the chat room. A lost connection is reconnected and the player logged in again.

local pb = require("pb")
local json = require("rapidjson")

local Road = {
    state = "idle",     -- idle, account, servers, connecting, login, ready, reconnecting, failed
    account = nil,      -- the SDK account's uid (the game server's login name)
    server = nil,       -- the chosen entry of the server list
    role = nil,         -- the role the game server answered
    bag = {},           -- its items, in slot order
    chat = {},          -- every chat line heard: { name = ..., text = ..., mine = bool }
    reconnects = 0,     -- connections lost and made again
    listeners = {},     -- screens that want to hear: each may have OnRoad(event, ...)
}

local Msg = {}      -- message name -> its id
local TypeOf = {}   -- message name -> its schema type
local NameOf = {}   -- id -> message name
local schemaLoaded = false

-- The message "LOGIN_RSP" has the type "game.LoginRsp".
local function typeName(name)
    return "game." .. name:lower():gsub("_(%a)", string.upper):gsub("^%a", string.upper)
end

local function loadSchema()
    if schemaLoaded then return true end
    local schema = Kel.LuaDefine.GetMessagePB()
    if schema == nil or not pb.load(schema) then return false end
    for _, name in ipairs({ "LOGIN_REQ", "LOGIN_RSP", "CHAT_SEND", "CHAT_MSG", "ERROR_RSP", "ROLE_REQ", "ROLE_RSP", "BAG_REQ", "BAG_RSP", "DROP_REQ" }) do
        local id = pb.enum("game.MsgId", name)
        Msg[name], TypeOf[name], NameOf[id] = id, typeName(name), name
    end
    schemaLoaded = true
    return true
end

local function tell(event, ...)
    for _, l in ipairs(Road.listeners) do
        if l.OnRoad then l:OnRoad(event, ...) end
    end
end

local function say(text)
    Road.status = text
    if Game.statusLabel then Game.statusLabel.text = text end
    tell("status", text)
end

local function fail(text)
    Road.state = "failed"
    say(text)
end

local function send(name, value)
    Kel.SocketFactory.Send(Msg[name], pb.encode(TypeOf[name], value or {}))
end

-- Query values go through percent-encoding: an account name is the player's text.
local function escape(s)
    return (tostring(s):gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", string.byte(c)) end))
end

local handlers = {}

-- The first time in, the first screen gives way to the game room.
local function enterRoom()
    if Road.entered then return end
    local host = Kel.LuaManager.getInstance()
    local room = host and Kel.LuaDefine.FindObject(host.SceneObject, "GameRoom")
    if room == nil then return end
    Road.entered = true
    local first = Kel.LuaDefine.FindObject(host.SceneObject, "FirstScreen")
    if first then first:SetActive(false) end
    room:SetActive(true)
end

handlers.LOGIN_RSP = function(m)
    if m.result ~= 0 and m.result ~= 2 then return fail("进入游戏失败: " .. tostring(m.result)) end
    Road.playerId = m.player_id
    Road.state = "ready"
    say("已进入 " .. Road.server.name .. ", 欢迎 " .. m.name)
    send("ROLE_REQ")
    send("BAG_REQ")
    enterRoom()
    tell("ready")
end

handlers.ROLE_RSP = function(m)
    Road.role = m
    tell("role", m)
end

handlers.BAG_RSP = function(m)
    Road.bag = m.items or {}
    tell("bag", Road.bag)
end

handlers.CHAT_MSG = function(m)
    local line = { name = m.name, text = m.text, mine = m.player_id == Road.playerId }
    table.insert(Road.chat, line)
    tell("chat", line)
end

handlers.ERROR_RSP = function(m)
    Road.lastRefusal = m
    tell("refused", m)
end

local function onMessage(id, body)
    local name = NameOf[id]
    local handler = name and handlers[name]
    if handler then handler(pb.decode(TypeOf[name], body:ToArray())) end
end

local function onConnected()
    Road.state = "login"
    say("已连接, 正在进入游戏…")
    send("LOGIN_REQ", { account = Road.account })
end

local function onClosed()
    if Road.state == "idle" or Road.state == "failed" then return end
    Road.state = "reconnecting"
    Road.reconnects = Road.reconnects + 1
    say("连接断开, 正在重连…")
    tell("closed")
    Kel.SocketFactory.ReConnect()
end

local function connect(server)
    Road.server = server
    Road.state = "connecting"
    say("正在连接 " .. server.name .. "…")
    Kel.ProtocolHandler.RegCallback(onMessage)
    Kel.SocketFactory.CreateMainSocket(server.host, server.port, Kel.KelSocketType.TCP, 0)
    Kel.SocketFactory.SetConnectedCallback(onConnected)
    Kel.SocketFactory.SetClosedCallback(onClosed)
    Kel.SocketFactory.Connect()
end

local function onServers(request)
    if request == nil or request.Error ~= nil and request.Error ~= "" then
        return fail("服务器列表获取失败")
    end
    local ok, answer = pcall(json.decode, request.Text)
    if not ok or type(answer) ~= "table" or answer.result ~= 0 or type(answer.servers) ~= "table" or answer.servers[1] == nil then
        return fail("服务器列表无效")
    end
    local server = answer.servers[1]
    if type(server.host) ~= "string" or math.type(server.port) ~= "integer" then return fail("服务器列表无效") end
    connect(server)
end

local function onAccount(uid, token)
    if uid == nil or uid == "f" or uid == "" then return fail("登录失败") end
    Road.account = uid
    Road.state = "servers"
    say("正在获取服务器列表…")
    local url = CommonParam.loginAddress .. "?uid=" .. escape(uid) .. "&token=" .. escape(token or "")
    HttpService.Instance:Load(url, function(request) onServers(request) end, 10)
end

-- The first screen's button: one road at a time.
function Road.Start()
    if Road.state ~= "idle" and Road.state ~= "failed" then return false end
    -- Without a login service (no development servers) the first screen is all there is.
    if CommonParam.loginAddress == nil or CommonParam.loginAddress == "" then return false end
    if not loadSchema() then return fail("没有消息定义") end
    Road.state = "account"
    local hub = Kel.SDKListener.Instance
    if hub then
        hub:Login(function(uid, token) onAccount(uid, token) end)
    else
        -- Without the SDK hub (package mode) the development account logs in.
        onAccount("desktop-dev", "")
    end
    return true
end

function Road.SendChat(text)
    if Road.state ~= "ready" or type(text) ~= "string" or text == "" then return false end
    send("CHAT_SEND", { text = text })
    return true
end

-- Asks the game server to close this connection, to see the reconnect flow.
function Road.Drop()
    if Road.state ~= "ready" then return false end
    send("DROP_REQ")
    return true
end

-- Loads the main city in place of the loaded scenes; the connection and the scripts stay.
function Road.EnterCity()
    if Road.state ~= "ready" or Road.city ~= nil then return false end
    local resources = Kel.ResourceManager.Instance
    if resources == nil then return false end
    Road.city = "loading"
    say("正在进入主城…")
    resources:LoadScene(Kel.ResourceManager.MAIN_CITY,
        function()
            Road.city = "in"
            -- The login video belongs to the first screen; in the city it would hang in the view.
            if Game.loginVideo then Game.loginVideo:SetActive(false) end
            say("已进入主城")
            tell("city")
        end,
        nil,
        function() Road.city = nil say("主城加载失败") end)
    return true
end

function Road.Listen(listener)
    table.insert(Road.listeners, listener)
end

return Road
