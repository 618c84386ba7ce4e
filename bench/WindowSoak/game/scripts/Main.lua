-- Every 20 frames a window with a text in the bundled fonts opens or closes; its bundles (the
-- window's and "fonts") are released between, so every opening loads them again.
local open = nil
local opened = 0

function Main()
    UpdateBeat:Add(function()
        local frame = Time.frameCount
        if frame % 20 == 0 then
            if open then
                GameObjectUtil.Destroy(open)
                open = nil
            else
                UIManager.instance:CreateWindow("TextWin", 1)
            end
        end
        if frame % 10000 == 0 then Util.Log("soak: frame " .. frame .. ", " .. opened .. " windows opened") end
    end)
end

function uiFuncCall(method, window)
    if method == "Start" then
        open = window
        opened = opened + 1
    end
end
