-- The lobby: bundle "lobby", opened from the login screen's start button. Tabs in a toggle
-- group, a name and a password field, a list of 50 rows, a volume slider, a score that counts
-- up, a button to the widgets window and a close button.

local Widgets = require("Logic/UI/Widgets")

local Lobby = {}

Lobby.windowName = "Lobby"
Lobby.rows = 50

function Lobby.Open()
    Util.Log("DemoGame: opening the " .. Lobby.windowName .. " window")
    UIManager.instance:CreateWindow(Lobby.windowName, 1)
end

-- Called on the window's first frame (uiFuncCall "Start").
function Lobby.OnStart(window)
    local behaviour = window:GetComponent("UILuaBehaviour")
    local panel = window.transform:Find("Panel")

    for i = 1, 3 do
        behaviour:AddToggleValueChanged(panel:Find("Tabs/Tab" .. i).gameObject, function(tab)
            -- The toggle's object comes, not its value: read it from the toggle.
            if tab:GetComponent(UI.Toggle).isOn then
                Util.Log("DemoGame: tab " .. tab.name .. " chosen")
                -- The score grows in on the second tab and shrinks back on the others.
                local grow = panel:Find("Score"):GetComponent("TweenScale")
                if tab.name == "Tab2" then
                    grow:PlayForaward(function() Util.Log("DemoGame: the score grew") end)
                else
                    grow:PlayBackAnim(nil)
                end
            end
        end)
    end

    Lobby.FillList(panel)

    -- Items dragged onto a slot give it their picture; the release point is logged.
    for _, name in ipairs({ "Flower", "Comet" }) do
        behaviour:AddEndDrag(panel:Find(name).gameObject, function(position)
            Util.Log(string.format("DemoGame: %s released at %d,%d", name, position.x, position.y))
        end)
    end

    local score = panel:Find("Score"):GetComponent(UI.Text)
    behaviour:AddNumberAnimation(function(value)
        score.text = string.format("%d", value)
    end, 0, 2026, 1.5, function()
        Util.Log("DemoGame: score counted up to " .. score.text)
    end)

    behaviour:AddButtonClick(panel:Find("WidgetsButton").gameObject, function()
        Widgets.Open()
    end, "click")

    behaviour:AddButtonClick(panel:Find("CloseButton").gameObject, function()
        local name = panel:Find("NameField"):GetComponent(UI.InputField).text
        local volume = panel:Find("Volume"):GetComponent(UI.Slider).value
        Util.Log(string.format("DemoGame: closing the %s window (name '%s', volume %.2f)", Lobby.windowName, name, volume))
        GameObjectUtil.Destroy(window)
    end, "click")
end

-- Copies the hidden row template into the list; the list's layout group stacks the rows and
-- its size fitter makes the content as tall as they are.
function Lobby.FillList(panel)
    local list = panel:Find("List").gameObject
    local content = panel:Find("List/Content")
    local template = panel:Find("Row").gameObject
    for i = 1, Lobby.rows do
        local row = GameObject.Instantiate(template, content)
        row.name = "Row" .. i
        row.transform:Find("Label"):GetComponent(UI.Text).text = "  第 " .. i .. " 行 · Row " .. i
        row:SetActive(true)
    end
    GameObjectUtil.SetScrollToEnd(list)
    Util.Log("DemoGame: the list holds " .. content.childCount .. " rows, " ..
        math.floor(GameObjectUtil.GetRectSize(content).y) .. " units tall")

    local lastTenth
    GameObjectUtil.addScrollLisener(list, function(position)
        local tenth = math.floor(position.y * 10 + 0.5)
        if tenth ~= lastTenth then
            lastTenth = tenth
            Util.Log(string.format("DemoGame: the list is at %.1f", tenth / 10))
        end
    end)
end

return Lobby
