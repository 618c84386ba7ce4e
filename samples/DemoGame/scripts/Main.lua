-- DemoGame entry point. The host runs this file, then calls Main() once.

local Login = require("Logic/UI/Login")

function Main()
    Util.Log("DemoGame: Main started, version " .. tostring(AssetManager.instance.versionStr))
    Login.Open()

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

-- Native replies and script error reports arrive here as JSON text.
function OnExternalMessage(json)
    local message = require("cjson").decode(json)
    Util.Log("DemoGame: native message " .. tostring(message.method_name) .. " code " .. tostring(message.code))
end

function OnApplicationQuit()
    Util.Log("DemoGame: quitting")
end
