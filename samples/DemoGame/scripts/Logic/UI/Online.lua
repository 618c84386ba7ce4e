-- The online lobby: bundle "online", opened once the login screen has logged in on the demo
-- server. The server's rooms in a virtualized list (fetched a page at a time as it scrolls),
-- the joined room's chat in a list of lines of their own heights with an input field and Send,
-- the server's time, and the notices (HTTP) in a pager.

local cjson = require("cjson")
local DemoNet = require("Logic/Net/DemoNet")
local ServerConfig = require("Logic/Net/ServerConfig")
local Language = require("Logic/UI/Language")

local Online = {}

Online.windowName = "Online"
Online.pageSize = 100

local rooms = {}        -- by index from 1: { id, name, members, capacity }
local total = 0
local requested = 0     -- rooms asked for so far
local lines = {}        -- chat lines: { text, system }

function Online.Open()
    Util.Log("DemoGame: opening the " .. Online.windowName .. " window")
    UIManager.instance:CreateWindow(Online.windowName, 2)
end

local function RequestMore()
    if requested > #rooms or (total > 0 and requested >= total) then return end
    requested = #rooms + Online.pageSize
    DemoNet.RequestRooms(#rooms, Online.pageSize)
end

-- Called on the window's first frame (uiFuncCall "Start").
function Online.OnStart(window)
    local root = window.transform
    local behaviour = window:GetComponent("UILuaBehaviour")
    local status = root:Find("Status"):GetComponent(UI.Text)
    local clock = root:Find("ServerTime"):GetComponent(UI.Text)
    local roomList = root:Find("Rooms"):GetComponent(UI.ListView)
    local chat = root:Find("Chat"):GetComponent(UI.DListView)
    local input = root:Find("ChatInput"):GetComponent(UI.InputField)

    local function showStatus()
        local text = Language.Phrase(DemoNet.statusKey or "net.online", "")
        if DemoNet.statusKey == "net.online" then
            text = text .. ": " .. tostring(DemoNet.name)
            if DemoNet.roomId ~= 0 then text = text .. " · " .. Language.Phrase("online.room", "Room") .. " " .. DemoNet.roomId end
        end
        status.text = text
    end
    local function showTime()
        local seconds = DemoNet.ServerSeconds()
        if seconds == nil then return end
        clock.text = Language.Phrase("online.time", "Server time") .. " " .. os.date("!%H:%M:%S", math.floor(seconds)) .. " UTC"
    end

    roomList.onSetupEvent = function(d)
        local room = rooms[d.dataIndex + 1]
        local row = d.item.gameObject.transform
        row:Find("Label"):GetComponent(UI.Text).text = room.name
        row:Find("Members"):GetComponent(UI.Text).text = room.members .. "/" .. room.capacity
        if d.dataIndex + 1 > #rooms - 20 then RequestMore() end
        behaviour:AddButtonClick(d.item.gameObject, function()
            local chosen = rooms[d.dataIndex + 1]
            Util.Log("DemoGame: room " .. chosen.id .. " clicked")
            DemoNet.Join(chosen.id)
        end, "click")
    end
    roomList.onStopAutoScroll = function()
        local first, last = roomList:GetVisibleDataRange()
        Util.Log("DemoGame: the rooms list shows " .. (first + 1) .. " to " .. (last + 1))
    end

    chat.onSetupEvent = function(d)
        local line = lines[d.dataIndex + 1]
        local label = d.item.gameObject.transform:Find("Text"):GetComponent(UI.Text)
        label.text = line.text
        if line.system then label.color = Color.New(0.7, 0.85, 1, 1) else label.color = Color.New(1, 1, 1, 1) end
        -- The text's rectangle is 16 units shorter than its line; a little more keeps the last line in.
        d.item.rectTransform.sizeDelta = Vector2.New(440, math.ceil(label.preferredHeight) + 20)
    end
    local function addLine(text, system)
        lines[#lines + 1] = { text = text, system = system }
        chat:AddLuaData()
        chat:ScrollTo(#lines - 1)
    end

    local function send()
        local text = input.text
        if text == "" or not DemoNet.online then return end
        DemoNet.Chat(text)
        input.text = ""
    end
    behaviour:AddButtonClick(root:Find("SendButton").gameObject, send, "click")

    DemoNet.listeners[#DemoNet.listeners + 1] = {
        status = showStatus,
        time = showTime,
        online = function()
            showStatus()
            if #rooms == 0 then RequestMore() end
        end,
        rooms = function(count, first, page)
            total = count
            for i, room in ipairs(page) do
                local index = first + i
                local known = rooms[index] ~= nil
                rooms[index] = room
                if not known then roomList:AddLuaData() end
            end
            roomList:ReloadDatas(false)
        end,
        joined = function(result, roomId, members)
            showStatus()
            if result == 0 then
                addLine(string.format(Language.Phrase("online.joined", "Joined room %d (%d there)"), roomId, members), true)
            end
        end,
        chat = function(line)
            addLine(line.name .. ": " .. line.text, false)
        end,
        roomEvent = function(event)
            if event.playerId ~= DemoNet.playerId then
                local key = event.joined and "online.came" or "online.went"
                addLine(string.format(Language.Phrase(key, "%s"), event.name), true)
            end
        end,
    }
    Language.OnSwitch(function() showStatus(); showTime() end)
    showStatus()
    RequestMore()
    Online.FetchNotices(root)
end

-- GET /notices: one page of the pager per notice, side by side in the pager's content.
function Online.FetchNotices(root)
    local pager = root:Find("Notices")
    local content = pager:Find("Content")
    local template = pager:Find("Page").gameObject
    local caption = root:Find("Page"):GetComponent(UI.Text)
    local view = pager:GetComponent("PageView")
    HttpUtil.Instance:sendGet(ServerConfig.Load().httpUrl .. "notices", function(text)
        local notices = cjson.decode(text).notices
        for i, notice in ipairs(notices) do
            local page = GameObject.Instantiate(template, content)
            page.name = "Notice" .. i
            page.transform.anchoredPosition = Vector2.New((i - 1) * 360, 0)
            page.transform:Find("Title"):GetComponent(UI.Text).text = notice.title
            page.transform:Find("Body"):GetComponent(UI.Text).text = notice.body
            page:SetActive(true)
        end
        content.sizeDelta = Vector2.New(#notices * 360, 0)
        caption.text = "1 / " .. #notices
        view.OnPageChanged = function(i)
            caption.text = (i + 1) .. " / " .. #notices
            Util.Log("DemoGame: notice page " .. (i + 1))
        end
        Util.Log("DemoGame: notices received " .. #notices)
    end, function(err)
        caption.text = tostring(err)
        Util.Log("DemoGame: the notices failed: " .. tostring(err))
    end)
end

return Online
