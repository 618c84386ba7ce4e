-- DemoGame entry point. The host runs this file, then calls Main() once.

local Login = require("Logic/UI/Login")

function Main()
    Util.Log("DemoGame: Main started, version " .. tostring(AssetManager.instance.versionStr))
    Login.Open()
end

function OnApplicationQuit()
    Util.Log("DemoGame: quitting")
end
