-- The demo's session with its server: the HTTP login (a token), the TCP login with it, the
-- messages of the game protocol (samples/DemoServer/README.md) and a reconnect, once a second,
-- after the server drops the connection. Windows listen through DemoNet.listeners.

local cjson = require("cjson")
local ServerConfig = require("Logic/Net/ServerConfig")

local DemoNet = {}

DemoNet.LOGIN, DemoNet.ROOM_LIST, DemoNet.JOIN, DemoNet.LEAVE, DemoNet.CHAT = 1, 2, 3, 4, 5
DemoNet.CHAT_MESSAGE, DemoNet.TIME, DemoNet.PUSH, DemoNet.ERROR, DemoNet.ROOM_EVENT = 6, 7, 8, 9, 10

DemoNet.online = false       -- logged in over TCP
DemoNet.reconnecting = false
DemoNet.name = nil
DemoNet.playerId = 0
DemoNet.roomId = 0           -- the room joined, kept across a reconnect
DemoNet.serverTimeMs = nil   -- the server's clock at the last message that carried it
DemoNet.serverTimeAt = 0     -- Time.time then

-- listener[event](...) for each registered table that has it: "status" (text key, detail),
-- "online", "rooms" (total, first, rooms), "joined" (result, roomId, members), "chat" (line),
-- "roomEvent" (event), "time".
DemoNet.listeners = {}

local function Emit(event, ...)
    for _, l in ipairs(DemoNet.listeners) do
        if l[event] then l[event](...) end
    end
end

local function Status(key, detail)
    DemoNet.statusKey, DemoNet.statusDetail = key, detail
    Emit("status", key, detail)
end

local function Net() return Singleton_ZoClient_NetClient.Instance end

-- A message: 16-bit length (id and body), 16-bit id, the body.
function DemoNet.Send(id, fill)
    local body = ByteBuffer.New()
    if fill then fill(body) end
    local bytes = body:ToBytes()
    local packet = ByteBuffer.New()
    packet:WriteShort(bytes.Length + 2)
    packet:WriteShort(id)
    packet:WriteBytes(bytes)
    Net():SendMessage(packet)
end

local function Failed(why)
    Util.Log("DemoGame: login failed: " .. why)
    if DemoNet.reconnecting then
        Status("net.reconnecting", why)
    else
        Status("net.failed", why)
    end
    DemoNet.busy = false
end

-- HTTP login, then the TCP connect and login with the token; the outcome comes as "status"
-- (and "online" on success).
function DemoNet.LogIn(name)
    if DemoNet.busy or DemoNet.online then return end
    DemoNet.busy = true
    DemoNet.name = name
    local server = ServerConfig.Load()
    if not DemoNet.reconnecting then Status("net.connecting", server.httpUrl) end
    Util.Log("DemoGame: logging in as " .. name .. " at " .. server.httpUrl)
    HttpUtil.Instance:sendRequest(server.httpUrl .. "login", cjson.encode({ name = name, password = "demo" }), function(text)
        local ok, answer = pcall(cjson.decode, text)
        if not ok or type(answer) ~= "table" or answer.token == nil then
            Failed(ok and type(answer) == "table" and tostring(answer.error) or ("not a login answer: " .. tostring(text)))
            return
        end
        local port = answer.tcpPort or server.tcpPort
        local started = Net():ConnectService(answer.tcpHost or server.host, port, function()
            DemoNet.Send(DemoNet.LOGIN, function(b) b:WriteString(answer.token) end)
        end, function()
            Failed("cannot connect to " .. tostring(answer.tcpHost or server.host) .. ":" .. tostring(port))
        end)
        if not started then Failed("the connect could not be started") end
    end, function(err)
        Failed(tostring(err))
    end)
end

local function ServerTime(ms)
    DemoNet.serverTimeMs = ms
    DemoNet.serverTimeAt = Time.time
    Emit("time")
end

-- The server's time now, in seconds since 1970, or nil before the first message that told it.
function DemoNet.ServerSeconds()
    if DemoNet.serverTimeMs == nil then return nil end
    return int64.tonumber(DemoNet.serverTimeMs) / 1000 + (Time.time - DemoNet.serverTimeAt)
end

local handlers = {}

handlers[DemoNet.LOGIN] = function(r)
    local result, text, playerId = r:ReadByte(), r:ReadString(), r:ReadInt()
    DemoNet.busy = false
    if result ~= 0 then
        Failed(text)
        return
    end
    DemoNet.online, DemoNet.playerId = true, playerId
    local again = DemoNet.reconnecting
    DemoNet.reconnecting = false
    Util.Log("DemoGame: logged in as " .. text .. " (player " .. playerId .. ")")
    if again then Util.Log("DemoGame: reconnected") end
    Status("net.online", text)
    DemoNet.Send(DemoNet.TIME)
    DemoNet.KeepAlive()
    if again and DemoNet.roomId ~= 0 then DemoNet.Join(DemoNet.roomId) end
    Emit("online", again)
end

handlers[DemoNet.ROOM_LIST] = function(r)
    local total, first, n = r:ReadInt(), r:ReadInt(), r:ReadShort()
    local rooms = {}
    for i = 1, n do
        rooms[i] = { id = r:ReadInt(), name = r:ReadString(), members = r:ReadShort(), capacity = r:ReadShort() }
    end
    Util.Log("DemoGame: rooms received " .. n .. " (from " .. first .. " of " .. total .. ")")
    Emit("rooms", total, first, rooms)
end

handlers[DemoNet.JOIN] = function(r)
    local result, roomId, members = r:ReadByte(), r:ReadInt(), r:ReadShort()
    if result == 0 then
        DemoNet.roomId = roomId
        Util.Log("DemoGame: joined room " .. roomId .. " (" .. members .. " there)")
    else
        Util.Log("DemoGame: could not join room " .. roomId .. " (result " .. result .. ")")
    end
    Emit("joined", result, roomId, members)
end

handlers[DemoNet.CHAT_MESSAGE] = function(r)
    local line = { roomId = r:ReadInt(), playerId = r:ReadInt(), name = r:ReadString(), text = r:ReadString() }
    ServerTime(r:ReadLong())
    Util.Log("DemoGame: chat line received from " .. line.name .. ": " .. line.text)
    Emit("chat", line)
end

handlers[DemoNet.TIME] = function(r) ServerTime(r:ReadLong()) end

handlers[DemoNet.PUSH] = function(r)
    ServerTime(r:ReadLong())
    DemoNet.playersOnline = r:ReadInt()
    DemoNet.notice = r:ReadString()
    Emit("time")
end

handlers[DemoNet.ROOM_EVENT] = function(r)
    local event = { roomId = r:ReadInt(), playerId = r:ReadInt(), name = r:ReadString(), joined = r:ReadByte() == 1, members = r:ReadShort() }
    Emit("roomEvent", event)
end

handlers[DemoNet.ERROR] = function(r)
    local request, reason = r:ReadShort(), r:ReadString()
    Util.LogWarning("DemoGame: the server refused request " .. request .. ": " .. reason)
end

-- The server drops a client that sends nothing for a while (two minutes by default), so a
-- quiet player asks for the time every 30 seconds; one loop for the whole game.
function DemoNet.KeepAlive()
    if DemoNet.keepingAlive then return end
    DemoNet.keepingAlive = true
    coroutine.start(function()
        while true do
            coroutine.wait(30)
            if DemoNet.online then DemoNet.Send(DemoNet.TIME) end
        end
    end)
end

function DemoNet.RequestRooms(first, count)
    DemoNet.Send(DemoNet.ROOM_LIST, function(b) b:WriteInt(first); b:WriteShort(count) end)
end

function DemoNet.Join(roomId)
    DemoNet.Send(DemoNet.JOIN, function(b) b:WriteInt(roomId) end)
end

function DemoNet.Chat(text)
    DemoNet.Send(DemoNet.CHAT, function(b) b:WriteString(text) end)
end

-- The host's globals for the game server.
function DemoNet.OnMessage(id, body)
    local handler = handlers[id]
    if handler == nil then
        Util.LogWarning("DemoGame: message " .. tostring(id) .. " has no handler")
        return
    end
    handler(ByteBuffer.New(body))
end

-- The connection dropped: log in again once a second with the same name until it works (a
-- restarted server issues new tokens, so the HTTP login comes first each time).
function DemoNet.OnDisconnect()
    DemoNet.busy = false
    if not DemoNet.online then return end
    DemoNet.online = false
    DemoNet.reconnecting = true
    Util.Log("DemoGame: disconnected")
    Status("net.reconnecting", "")
    coroutine.start(function()
        while DemoNet.reconnecting do
            coroutine.wait(1)
            if DemoNet.reconnecting and not DemoNet.busy then
                Util.Log("DemoGame: reconnecting")
                DemoNet.LogIn(DemoNet.name)
            end
        end
    end)
end

return DemoNet
