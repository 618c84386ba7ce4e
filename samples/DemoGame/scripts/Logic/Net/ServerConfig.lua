-- Where the demo's server is: config.json names it; DEMOGAME_HTTP_PORT and DEMOGAME_TCP_PORT
-- in the environment override its ports for a run, so a server started on free ports can be
-- played against without rebuilding the game.

local cjson = require("cjson")

local ServerConfig = {}

-- A port from the environment, or nil; a value that is no port is logged and ignored.
local function PortFrom(variable)
    local value = os.getenv(variable)
    if value == nil or value == "" then return nil end
    local port = tonumber(value)
    if port == nil or port < 1 or port > 65535 or port % 1 ~= 0 then
        Util.LogWarning("DemoGame: " .. variable .. "=" .. value .. " is not a port (1 to 65535); config.json's is used")
        return nil
    end
    return port
end

-- { host, tcpPort, httpUrl } with a trailing "/" on the URL.
function ServerConfig.Load()
    local config = cjson.decode(Resources.Load("config").text)
    local host = config.serverHost or "127.0.0.1"
    local url = config.httpUrl or ("http://" .. host .. ":9601/")
    local httpPort = PortFrom("DEMOGAME_HTTP_PORT")
    if httpPort ~= nil then url = "http://" .. host .. ":" .. httpPort .. "/" end
    if string.sub(url, -1) ~= "/" then url = url .. "/" end
    return { host = host, tcpPort = PortFrom("DEMOGAME_TCP_PORT") or config.serverPort, httpUrl = url }
end

return ServerConfig
