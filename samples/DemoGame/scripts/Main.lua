-- DemoGame entry point. The host runs this file, then calls Main() once.

local Login = require("Logic/UI/Login")
local Lobby = require("Logic/UI/Lobby")
local Language = require("Logic/UI/Language")
local Settings = require("Logic/UI/Settings")
local Showcase = require("Logic/UI/Showcase")
local Widgets = require("Logic/UI/Widgets")
local Online = require("Logic/UI/Online")
local DemoNet = require("Logic/Net/DemoNet")

-- The script side of each window, by window name.
local windows = { [Login.windowName] = Login, [Lobby.windowName] = Lobby, [Settings.windowName] = Settings,
    [Showcase.windowName] = Showcase, [Widgets.windowName] = Widgets, [Online.windowName] = Online }

function Main()
    Util.Log("DemoGame: Main started, version " .. tostring(AssetManager.instance.versionStr))
    Language.Init()
    Login.Open()
    Settings.Open()
    Showcase.Open()

    -- The background sound starts once the sound switch has been read (the audio manager's first frame).
    AudioManager.instance:PlayBackAudio("bgm")
    coroutine.start(function()
        coroutine.wait(1)
        AudioManager.instance:PlayAudio("click")
        Util.Log("DemoGame: click")
    end)

    local bridge = ExternalInterface.instance
    Util.Log("DemoGame: chat app installed: " .. tostring(bridge:IsAppInstalled("com.example.chat")))
    bridge:OpenApp("com.example.chat", "https://example.invalid/chat")
end

-- A window's life: "Start" with its object on its first frame, then "OnShow", "OnClose",
-- "OnDestroy" with its name; "createError" with the name of a window that could not be built.
function uiFuncCall(method, window)
    if method == "Start" then
        Util.Log("DemoGame: window " .. window.name .. " Start")
        Language.Bind(window)
        local ui = windows[window.name]
        if ui and ui.OnStart then ui.OnStart(window) end
    else
        Util.Log("DemoGame: window " .. tostring(window) .. " " .. method)
    end
end

-- The game server's packets and a dropped connection.
onServerMessage = DemoNet.OnMessage
disconnectFromServer = DemoNet.OnDisconnect

-- Native replies and script error reports arrive here as JSON text.
function OnExternalMessage(json)
    local message = require("cjson").decode(json)
    Util.Log("DemoGame: native message " .. tostring(message.method_name) .. " code " .. tostring(message.code))
end

function OnApplicationQuit()
    Util.Log("DemoGame: quitting")
end
