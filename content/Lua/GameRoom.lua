-- GameRoom: the room the road leads into: the chat room, the role's bag, and the buttons that greet
-- the room and drop the connection (to see the reconnect). The scene wires its widgets in as
-- "title", "role", "chat", "bag", "bagItem", "send", "drop" and "city", and the chat's pictures as
-- "emotions" (the emoticon atlas), "emotionPool", "emojiAtlas" and "emoji" (the emoji sprites' wrapper).
-- Woken by the road once the game server has let the player in; it hears the road's events from then on.

local LuaDefine = Kel.LuaDefine

local GameRoom = {}

local greetings = { "大家好 #00", "收到\u{1F44D} 我带治疗", "今晚八点副本集合#02 准时上线", "国庆节快乐\u{1F1E8}\u{1F1F3}\u{2764}" }

-- The emoji the room shows as pictures: their text and their sprite in the emoji atlas.
local emojiNames = {
    ["\u{1F600}"] = "smile", ["\u{1F602}"] = "joy", ["\u{2764}"] = "heart",
    ["\u{1F1E8}\u{1F1F3}"] = "cn", ["\u{1F44D}"] = "thumbs",
}

local function hasEmoji(text)
    for sequence in pairs(emojiNames) do
        if text:find(sequence, 1, true) then return true end
    end
    return false
end

-- Width of a chat line's text, and the side of an emoticon (a little over the font size).
local TEXT_WIDTH = 788
local FACE_SIDE = 30

local function componentOf(item, name, type)
    local child = LuaDefine.FindObject(item, name)
    return child and child:GetComponent(type)
end

local function labelOf(item, name)
    return componentOf(item, name, Widgets.Label)
end

function GameRoom:Behaviour()
    local ui = behaviour
    local room = { greeted = 0, chatShown = 0, bagShown = false }
    Game.room = room

    ui.emotionPool:Init()
    ui.emoji:Init(ui.emojiAtlas)
    ui.emoji:SetGetEmojiName(function(sequence) return emojiNames[sequence] end)

    -- A line with an emoji shows in the emoji label, any other in the emoticon label; the row grows
    -- with its text.
    local function showText(item, text)
        local emoji = hasEmoji(text)
        local faces = componentOf(item, "Emotion", Kel.KelLabel)
        local pictures = componentOf(item, "Emoji", UIEmojiLabel)
        faces.SceneObject:SetActive(not emoji)
        pictures.SceneObject:SetActive(emoji)
        local height
        if emoji then
            pictures.wrapper = ui.emoji
            pictures.width = TEXT_WIDTH
            pictures:SetText(text)
            height = pictures.height
        else
            if faces.defaultAtlas == nil then
                faces:InitPool(ui.emotionPool)
                faces:Init(FACE_SIDE, ui.emotions)
            end
            faces:ShowEmotionLabel(text, TEXT_WIDTH)
            height = faces.height
        end
        item:GetComponent(Widgets.Widget).height = math.max(64, 34 + height + 8)
    end

    -- Message 0 is the newest.
    local function fill(item, index)
        local line = Road.chat[#Road.chat - index]
        if line == nil then return end
        labelOf(item, "Name").text = line.mine and (line.name .. " (我)") or line.name
        showText(item, line.text)
    end

    local function showChat()
        local n = #Road.chat
        if n == room.chatShown then return end
        if room.chatShown == 0 then ui.chat:ResetContent(n, true)
        else
            for _ = room.chatShown + 1, n do ui.chat:AddItem(0) end
        end
        room.chatShown = n
    end

    local function showBag()
        local n = #Road.bag
        if room.bagShown then
            ui.bag:Resize(n)
            ui.bag:RefreshAllItems()
        elseif n > 0 then
            ui.bag:SpawnNewList(ui.bagItem, n, 0)
            room.bagShown = true
        end
    end

    local function showRole()
        local r = Road.role
        if r == nil then return end
        ui.role.text = r.name .. "  等级 " .. r.level .. "  金币 " .. r.gold .. "  VIP " .. r.vip .. "  背包 " .. #Road.bag .. " 件"
    end

    function room:OnRoad(event)
        if event == "chat" then showChat()
        elseif event == "bag" then showBag() showRole()
        elseif event == "role" then showRole()
        elseif event == "closed" then ui.title.text = "连接断开, 正在重连…"
        elseif event == "ready" then ui.title.text = Road.server.name .. " · 世界频道"
        elseif event == "city" then
            local host = Kel.LuaManager.getInstance()
            local me = host and LuaDefine.FindObject(host.SceneObject, "GameRoom")
            if me then me:SetActive(false) end
        end
    end

    function room:Greet()
        room.greeted = room.greeted + 1
        return Road.SendChat(greetings[(room.greeted - 1) % #greetings + 1])
    end

    ui.title.text = Road.server.name .. " · 世界频道"
    ui.chat:InitContent(9, fill, nil)
    ui.bag:SetRefreshCallback(function(go, index)
        local item = Road.bag[index + 1]
        if item then labelOf(go, "Label").text = item.name .. "  ×" .. item.count end
    end)
    Widgets.EventListener.Get(ui.send.SceneObject).onClick = function() room:Greet() end
    Widgets.EventListener.Get(ui.drop.SceneObject).onClick = function() Road.Drop() end
    Widgets.EventListener.Get(ui.city.SceneObject).onClick = function() Road.EnterCity() end
    Road.Listen(room)
    showRole()
    showBag()
    showChat()
end

return GameRoom
