-- The showcase: bundle "showcase", a corner of the first screen where the hero (bundle "hero",
-- a frame animation) runs three times and then stands, and a grid of item icons comes out of
-- the "items" atlas bundle.

local Showcase = {}

Showcase.windowName = "Showcase"
Showcase.items = { "sword", "shield", "potion", "gem" }
Showcase.runs = 3

function Showcase.Open()
    UIManager.instance:CreateWindow(Showcase.windowName, 1)
end

-- Called on the window's first frame (uiFuncCall "Start").
function Showcase.OnStart(window)
    local stage = window.transform:Find("Stage").gameObject
    AssetManager.instance:LoadAssetAnimAsync("Hero", function(hero)
        Util.Log("DemoGame: the hero came out of its bundle")
        AssetManager.instance:PlayAnim(hero, stage, "run", Vector3.New(0, 0, 0), function(go)
            Util.Log("DemoGame: the hero ran " .. Showcase.runs .. " times")
            go:GetComponent(Animator):Play("idle")
        end, Showcase.runs)
    end)
    Showcase.LoadItems(window.transform:Find("Items"))
end

-- One copy of the hidden icon per item; each takes its sprite from the atlas as it arrives.
function Showcase.LoadItems(grid)
    local template = grid:Find("Icon").gameObject
    local loaded = 0
    for _, name in ipairs(Showcase.items) do
        local icon = GameObject.Instantiate(template, grid)
        icon.name = name
        icon:SetActive(true)
        local image = icon:GetComponent(UI.Image)
        AssetManager.instance:LoadAssetSpriteAsync(image, "Items", name, function(sprites)
            image.sprite = sprites[1]
            loaded = loaded + 1
            if loaded == #Showcase.items then
                Util.Log("DemoGame: " .. loaded .. " item icons loaded from the Items atlas")
            end
        end)
    end
end

return Showcase
