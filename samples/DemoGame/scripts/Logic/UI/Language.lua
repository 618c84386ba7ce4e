-- Languages: the localization component (bundle "localization") loaded once at start, the
-- phrase keys of the windows' texts, and the switch the settings window offers. The host picks
-- the first language (stored, or the system's on the first run); a switch here is stored too,
-- so the next run starts in it.

local Language = {}

Language.names = { "Chinese", "ChineseTraditional", "English" }

-- The texts of each window's template that show phrases, by path: bound when the window starts,
-- so they follow every switch. (The list rows and the score are data, not phrases.)
Language.keys = {
    Login = {
        ["Title"] = "login.title",
        ["Panel/Welcome"] = "login.welcome",
        ["Panel/StartButton/Label"] = "login.start",
        ["Online/NameField/Placeholder"] = "login.account",
        ["Online/LoginButton/Label"] = "login.login",
        ["Online/RetryButton/Label"] = "login.retry",
    },
    Online = {
        ["Title"] = "online.title",
        ["ChatInput/Placeholder"] = "online.say",
        ["SendButton/Label"] = "online.send",
        ["NoticesCaption"] = "online.notices",
    },
    Lobby = {
        ["Panel/Title"] = "lobby.title",
        ["Panel/Tabs/Tab1/Label"] = "lobby.heroes",
        ["Panel/Tabs/Tab2/Label"] = "lobby.shop",
        ["Panel/Tabs/Tab3/Label"] = "lobby.friends",
        ["Panel/NameField/Placeholder"] = "lobby.name",
        ["Panel/PasswordField/Placeholder"] = "lobby.password",
        ["Panel/Volume/Caption"] = "lobby.volume",
        ["Panel/WidgetsButton/Label"] = "lobby.widgets",
        ["Panel/CloseButton/Label"] = "lobby.close",
    },
}

local switched = {}

function Language.Init()
    AssetManager.instance:InitLocalization()
end

-- Binds the texts of a window that has phrase keys (uiFuncCall "Start").
function Language.Bind(window)
    local keys = Language.keys[window.name]
    if keys == nil then return end
    for path, key in pairs(keys) do
        local found = window.transform:Find(path)
        if found ~= nil then
            found.gameObject:AddComponent(LocalizedText).key = key
        else
            Util.LogWarning("DemoGame: " .. window.name .. " has no text " .. path .. " for the phrase " .. key)
        end
    end
end

-- The phrase of key in the current language, for texts a script fills itself; before the
-- localization has loaded, the fallback.
function Language.Phrase(key, fallback)
    local localization = Localization.current
    if localization == nil then return fallback end
    return localization:GetPhrase(key)
end

-- f() runs after every switch, for texts a script fills itself.
function Language.OnSwitch(f)
    switched[#switched + 1] = f
end

-- Every bound text of every open window shows the new language at once; the choice is stored.
function Language.Switch(name)
    AssetManager.instance:ChangeLanguage(name)
    PlayerPrefs.SetString("lang_setting", name)
    PlayerPrefs.Save()
    for _, f in ipairs(switched) do f() end
    Util.Log("DemoGame: language " .. name)
end

return Language
