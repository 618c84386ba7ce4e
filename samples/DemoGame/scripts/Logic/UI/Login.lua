-- The login screen: bundle "login", whose first asset is the window template.

local Login = {}

Login.windowName = "Login"

function Login.Open()
    Util.Log("DemoGame: opening the " .. Login.windowName .. " window")
end

return Login
