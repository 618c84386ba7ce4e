-- The login window: bundle "login", whose first asset is the window template.

local Login = {}

Login.windowName = "Login"
Login.layer = 1

function Login.Open()
    Util.Log("DemoGame: opening the " .. Login.windowName .. " window")
    UIManager.instance:CreateWindow(Login.windowName, Login.layer)
end

return Login
