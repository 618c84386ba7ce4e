-- The settings window: bundle "settings", a small panel in the top right corner above every
-- other window, with one button per language.

local Language = require("Logic/UI/Language")

local Settings = {}

Settings.windowName = "Settings"

function Settings.Open()
    UIManager.instance:CreateWindow(Settings.windowName, 4)
end

-- Called on the window's first frame (uiFuncCall "Start"): each button switches to its language.
function Settings.OnStart(window)
    local behaviour = window:GetComponent("UILuaBehaviour")
    for _, name in ipairs(Language.names) do
        behaviour:AddButtonClick(window.transform:Find("Panel/" .. name).gameObject, function()
            Language.Switch(name)
        end, "click")
    end
end

return Settings
