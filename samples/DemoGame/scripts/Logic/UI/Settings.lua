-- The settings window: bundle "settings", a small panel in the top right corner above every
-- other window, with one button per language and a sound switch.

local Language = require("Logic/UI/Language")

local Settings = {}

Settings.windowName = "Settings"

function Settings.Open()
    UIManager.instance:CreateWindow(Settings.windowName, 4)
end

-- The stored switch as the audio manager reads it: "voice" 0 (or none) is on, anything else off.
function Settings.SoundOn()
    return PlayerPrefs.GetInt("voice") == 0
end

-- Switches the music and click sounds at once and keeps the choice for the next run.
function Settings.SetSound(on)
    PlayerPrefs.SetInt("voice", on and 0 or 1)
    PlayerPrefs.Save()
    AudioManager.instance.enableAudio = on
    Util.Log("DemoGame: sound " .. (on and "on" or "off"))
end

-- Called on the window's first frame (uiFuncCall "Start"): each button switches to its language,
-- the toggle switches the sound.
function Settings.OnStart(window)
    local behaviour = window:GetComponent("UILuaBehaviour")
    for _, name in ipairs(Language.names) do
        behaviour:AddButtonClick(window.transform:Find("Panel/" .. name).gameObject, function()
            Language.Switch(name)
        end, "click")
    end

    local sound = window.transform:Find("Panel/Sound")
    sound:GetComponent(UI.Toggle):SetIsOnWithoutNotify(Settings.SoundOn())
    behaviour:AddToggleValueChanged(sound.gameObject, function(toggle)
        Settings.SetSound(toggle:GetComponent(UI.Toggle).isOn)
    end)
end

return Settings
