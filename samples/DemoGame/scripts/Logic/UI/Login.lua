-- The login screen: bundle "login", whose first asset is the window template.

local Lobby = require("Logic/UI/Lobby")
local Online = require("Logic/UI/Online")
local Language = require("Logic/UI/Language")
local DemoNet = require("Logic/Net/DemoNet")

local Login = {}

Login.windowName = "Login"

function Login.Open()
    Util.Log("DemoGame: opening the " .. Login.windowName .. " window")
    UIManager.instance:CreateWindow(Login.windowName, 0)
    coroutine.start(Login.Update)
end

-- Called on the window's first frame (uiFuncCall "Start"): the start button opens the lobby
-- (offline), with the click sound and the press effect; "Log in" logs the account in on the
-- demo server and opens the online lobby, "Retry" tries again after a failure.
function Login.OnStart(window)
    local behaviour = window:GetComponent("UILuaBehaviour")
    behaviour:AddButtonClick(window.transform:Find("Panel/StartButton").gameObject, function(button)
        Util.Log("DemoGame: " .. button.name .. " clicked")
        Lobby.Open()
    end, "click")

    local online = window.transform:Find("Online")
    local field = online:Find("NameField"):GetComponent(UI.InputField)
    local status = online:Find("Status"):GetComponent(UI.Text)
    local retry = online:Find("RetryButton").gameObject
    local function logIn()
        local name = field.text
        if name == "" then name = "player" end
        DemoNet.LogIn(name)
    end
    behaviour:AddButtonClick(online:Find("LoginButton").gameObject, logIn, "click")
    behaviour:AddButtonClick(retry, logIn, "click")

    local function showStatus()
        if DemoNet.statusKey == nil then
            status.text = Language.Phrase("net.hint", "Enter an account name and log in")
            return
        end
        local text = Language.Phrase(DemoNet.statusKey, DemoNet.statusKey)
        if DemoNet.statusDetail ~= nil and DemoNet.statusDetail ~= "" then text = text .. ": " .. DemoNet.statusDetail end
        status.text = text
        retry:SetActive(DemoNet.statusKey == "net.failed")
        if DemoNet.statusKey == "net.failed" then
            status.color = Color.New(1, 0.55, 0.5, 1)
        else
            status.color = Color.New(1, 1, 1, 1)
        end
    end
    showStatus()
    Language.OnSwitch(showStatus)
    DemoNet.listeners[#DemoNet.listeners + 1] = {
        status = showStatus,
        online = function(again) if not again then Online.Open() end end,
    }
end

-- The window fades and grows in, and a comet circles the panel for ever.
function Login.Animate(window)
    local panel = window.transform:Find("Panel")
    local group = window:GetComponent(CanvasGroup)
    group.alpha = 0
    panel.localScale = Vector3.New(0.85, 0.85, 1)
    local intro = GameObjectUtil.CreateTweenSequence()
    GameObjectUtil.AppendFade(intro, group, 1, 0.3)
    GameObjectUtil.JoinDOScale(intro, panel, 1, 1, 1, 0.3)
    GameObjectUtil.Play(intro)

    local comet = window.transform:Find("Comet")
    local orbit = Util.SetTweenPathPos(comet.gameObject, {
        Vector3.New(360, -230, 0), Vector3.New(360, 200, 0), Vector3.New(-360, 200, 0), Vector3.New(-360, -230, 0),
    }, 6)
    orbit:SetLoops(-1)
end

-- Waits for the window to be built, then changes its bar, the bar's text and the button's
-- colour once a second, so a running game shows that scripts drive what is drawn.
function Login.Update()
    local window = GameObject.Find(Login.windowName)
    while window == nil do
        coroutine.step()
        window = GameObject.Find(Login.windowName)
    end
    Util.Log("DemoGame: the " .. Login.windowName .. " window is shown")
    Login.Animate(window)

    local fill = window.transform:Find("Panel/Bar/Fill"):GetComponent(UI.Image)
    local label = window.transform:Find("Panel/Bar/Label"):GetComponent(UI.Text)
    local button = window.transform:Find("Panel/StartButton"):GetComponent(UI.Image)
    local tick = 0
    local percent = 65
    local function showPercent() label.text = Language.Phrase("login.loading", "资源加载") .. " " .. percent .. "%" end
    Language.OnSwitch(showPercent)
    while true do
        coroutine.wait(1)
        tick = tick + 1
        percent = 65 + (tick * 7) % 36
        fill.fillAmount = percent / 100
        showPercent()
        if tick % 2 == 1 then
            button.color = Color.New(1, 0.82, 0.55, 1)
        else
            button.color = Color.New(1, 1, 1, 1)
        end
        Util.Log("DemoGame: progress " .. percent)
    end
end

return Login
