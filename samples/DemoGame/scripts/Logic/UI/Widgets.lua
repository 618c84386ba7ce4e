-- The widgets window: bundle "widgets", opened from the lobby's Widgets button. A list of
-- 10,000 rooms that springs to the room nearest its middle, a grid of 500 item cells, a chat of
-- lines of their own heights, a pager of five notices with dots, a spinning circle menu, a
-- water gauge filled by a slider, vertical Chinese text, an underlined link and a wobbling
-- banner. The lists hold plain records; the game's data stays here, by record index.

local Language = require("Logic/UI/Language")
local Showcase = require("Logic/UI/Showcase")

local Widgets = {}

Widgets.windowName = "Widgets"
Widgets.rooms = 10000
Widgets.cells = 500
-- The icons of the "items" atlas, the ones the showcase shows.
Widgets.items = Showcase.items
Widgets.chat = {
    "Ann: 今晚打副本吗？",
    "Bo: ok",
    "Cy: 我还差一把钥匙，谁有多的可以给我一把吗？明天请你们喝奶茶。",
    "Di: Meet at the west gate at nine, bring potions.",
    "Ann: 好",
    "Eve: Has anyone seen the new map yet? The boss in the third room hits very hard, so bring a healer and two shields.",
    "Bo: 好的 ok",
    "Cy: 来了来了",
}
Widgets.chatLines = 40

local open -- the window's parts while it is open

function Widgets.Open()
    Util.Log("DemoGame: opening the " .. Widgets.windowName .. " window")
    UIManager.instance:CreateWindow(Widgets.windowName, 1)
end

-- Called on the window's first frame (uiFuncCall "Start").
function Widgets.OnStart(window)
    local behaviour = window:GetComponent("UILuaBehaviour")
    local t = window.transform
    open = { window = window }
    Widgets.Rooms(behaviour, t:Find("Rooms"))
    Widgets.Items(t:Find("Items"))
    Widgets.Chat(t:Find("Chat"))
    Widgets.Pager(t:Find("Pager"), t:Find("Dots"))
    Widgets.Circle(behaviour, t:Find("Circle"))
    Widgets.Gauge(t:Find("Gauge"), t:Find("Level"), t:Find("Fill"))
    behaviour:AddButtonClick(t:Find("Link").gameObject, function()
        Util.Log("DemoGame: link clicked")
    end, "click", false)
    behaviour:AddButtonClick(t:Find("CloseButton").gameObject, function()
        Util.Log("DemoGame: closing the " .. Widgets.windowName .. " window")
        open = nil
        GameObjectUtil.Destroy(window)
    end, "click")
end

-- Texts the script fills itself follow a language switch.
Language.OnSwitch(function()
    if open ~= nil and open.rooms ~= nil then open.rooms:ReloadDatas(false) end
end)

-- 10,000 rooms, only the rows in view exist. A click names the row's current room; the swipe
-- handler names the room it settled on.
function Widgets.Rooms(behaviour, node)
    local list = node:GetComponent("ListView")
    local swipe = node:GetComponent("ListViewSwipeHandler")
    open.rooms = list
    list.onInstantiatedEvent = function(d)
        local item = d.item -- the element is reused: read its record when clicked
        behaviour:AddButtonClick(item.gameObject, function()
            Util.Log("DemoGame: room " .. (item.data.dataIndex + 1) .. " clicked")
            swipe:SmoothScrollTo(item.data.dataIndex, true)
        end, "click", false)
    end
    list.onSetupEvent = function(d)
        local i = d.dataIndex + 1
        local row = d.item.gameObject.transform
        row:Find("Name"):GetComponent(UI.Text).text = string.format(Language.Phrase("widgets.room", "Room %d"), i)
        row:Find("Players"):GetComponent(UI.Text).text = string.format("%d/8", (i * 7) % 9)
    end
    swipe.centerOn = function(index)
        Util.Log("DemoGame: room " .. (index + 1) .. " centred")
    end
    for _ = 1, Widgets.rooms do list:AddLuaData() end
    Util.Log("DemoGame: the room list holds " .. Widgets.rooms .. " rooms")
end

-- 500 cells of four icons; the icons come out of the Items atlas, and the cells bound before
-- they arrived are bound again.
function Widgets.Items(node)
    local grid = node:GetComponent("GridView")
    local sprites = {}
    grid.onSetupEvent = function(d)
        local cell = d.item.gameObject.transform
        local sprite = sprites[d.dataIndex % #Widgets.items + 1]
        if sprite ~= nil then cell:Find("Icon"):GetComponent(UI.Image).sprite = sprite end
        cell:Find("Number"):GetComponent(UI.Text).text = tostring(d.dataIndex + 1)
    end
    grid.onStopAutoScroll = function()
        local first, last = grid:GetVisibleDataRange()
        Util.Log("DemoGame: the item grid shows cells " .. (first + 1) .. " to " .. (last + 1))
    end
    for _ = 1, Widgets.cells do grid:AddLuaData() end
    local icon = node:Find("Cell/Icon"):GetComponent(UI.Image)
    local loaded = 0
    for i, name in ipairs(Widgets.items) do
        AssetManager.instance:LoadAssetSpriteAsync(icon, "Items", name, function(found)
            sprites[i] = found[1]
            loaded = loaded + 1
            if loaded == #Widgets.items then
                grid:ReloadDatas(false)
                Util.Log("DemoGame: the item grid shows its " .. Widgets.cells .. " cells")
            end
        end)
    end
end

-- Chat lines wrap to their own heights; the list measures each once it is laid out.
function Widgets.Chat(node)
    local list = node:GetComponent("DListView")
    list.onSetupEvent = function(d)
        local line = Widgets.chat[d.dataIndex % #Widgets.chat + 1]
        d.item.gameObject.transform:Find("Text"):GetComponent(UI.Text).text = line
    end
    list.onStopAutoScroll = function()
        local first = list:GetVisibleDataRange()
        Util.Log("DemoGame: the chat shows line " .. (first + 1) .. " at the top")
    end
    for _ = 1, Widgets.chatLines do list:AddLuaData() end
    Util.Log("DemoGame: the chat holds " .. Widgets.chatLines .. " lines")
end

-- Five notices; the dot of the current one lights up.
function Widgets.Pager(node, dots)
    local pager = node:GetComponent("PageView")
    local images = {}
    for i = 1, dots.childCount do images[i] = dots:Find("Dot" .. i):GetComponent(UI.Image) end
    pager.OnPageChanged = function(page)
        for i, dot in ipairs(images) do
            dot.color = (i == page + 1) and Color.New(1, 0.83, 0.42, 1) or Color.New(1, 1, 1, 0.3)
        end
        Util.Log("DemoGame: notice page " .. (page + 1))
    end
    pager:pageTo(0)
end

-- The circle turns by itself (its layout group's autoRotate); each button names itself.
function Widgets.Circle(behaviour, node)
    for i = 0, node.childCount - 1 do
        local button = node:GetChild(i).gameObject
        behaviour:AddButtonClick(button, function()
            Util.Log("DemoGame: circle item " .. button.name .. " clicked")
        end, "click")
    end
end

-- The slider sets the water level; each whole percent is shown and logged.
function Widgets.Gauge(node, label, fill)
    local gauge = node:GetComponent("RawImageWaterWave")
    local text = label:GetComponent(UI.Text)
    local slider = fill:GetComponent(UI.Slider)
    local shown
    local function show(value)
        gauge.heightPercent = value
        local percent = math.floor(value * 100 + 0.5)
        text.text = percent .. "%"
        if percent ~= shown then
            shown = percent
            Util.Log("DemoGame: gauge level " .. percent .. "%")
        end
    end
    slider.onValueChanged:AddListener(show)
    show(slider.value)
end

return Widgets
