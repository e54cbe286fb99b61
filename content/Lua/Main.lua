-- Main: the sample game's entry module. The scripting host requires it once at start, then reads
-- the hooks below and calls the per-frame globals every frame.

local LuaDefine = Kel.LuaDefine
Road = require("Road")

-- The running mini-game's short course; the key R starts it from the first screen, Escape leaves it.
Runner = require("Runner")

-- The character in the main city, walked by the scripts once the road has brought the player there.
City = require("City")
Road.Listen({ OnRoad = function(_, event) if event == "city" then City.Enter() end end })

Game = {
    frames = 0,        -- "Update" calls so far
    lateFrames = 0,    -- "LateUpdate" calls so far
    fixedSteps = 0,    -- "FixedUpdate" calls so far
    time = 0,          -- game seconds seen through "Update"
    clicks = 0,        -- clicks on the first screen's button
    focus = true,
}

-- What the host tells the scripts about itself, shown on the first screen.
Game.readouts = {
    channel = LuaDefine.GetCurChanel(),
    version = LuaDefine.GetCurVersion(),
    debug = LuaDefine.IsDebugModel(),
}

Game.texts = {
    title = require("Title"),
    channel = "渠道: " .. tostring(Game.readouts.channel),
    version = "资源版本: " .. (Game.readouts.version ~= "" and Game.readouts.version or "安装包"),
    button = "开始冒险",
}

-- The button's click: counts, says so on the status line, and sets off on the road into the game
-- (whose steps then speak on the same line), leaving the running course if it is there.
function Game.OnStartClick()
    Runner.Leave()
    Game.clicks = Game.clicks + 1
    Game.status = "冒险开始! 第" .. Game.clicks .. "次"
    if Game.statusLabel then Game.statusLabel.text = Game.status end
    Road.Start()
end

-- Per-frame globals.
function Update(deltaTime, unscaledDeltaTime)
    Game.frames = Game.frames + 1
    Game.time = Game.time + deltaTime
    if Kiln.Input.GetKeyDown(Kiln.KeyCode.R) then Runner.Start() end
    if Kiln.Input.GetKeyDown(Kiln.KeyCode.Escape) then Runner.Leave() end
    Runner.Update(deltaTime)
    City.Update(deltaTime)
end

function LateUpdate()
    Game.lateFrames = Game.lateFrames + 1
end

function FixedUpdate(fixedDeltaTime)
    Game.fixedSteps = Game.fixedSteps + 1
end

-- Hooks the host reads once after this module has run.
function OnApplicationFocus(focus)
    Game.focus = focus
end

function OnApplicationQuit()
    Game.quitting = true
end

function GetRenderQuality(quality)
    return 2
end

function onGetLanguageContent(key)
    return Game.texts[key] or key
end

-- The scripts own the sounds: a sound id of a sound component becomes a play of the framework's
-- sound component, and its play id stops it again.
Game.sounds = {
    [1] = "Assets/AssetsBundle/Sound/SoundEffects/click.ogg",
}

function OnAppPlaySound(soundId)
    local path = Game.sounds[soundId]
    local sound = Kel.GameEntry.Sound
    if not path or not sound then return 0 end
    Game.lastSound = sound:PlaySound(path, Quillon.SoundComponent.EffectGroupName)
    return Game.lastSound
end

function OnAppStopSound(playId)
    local sound = Kel.GameEntry.Sound
    if sound then sound:StopSound(playId) end
end

-- The first screen waits inactive under the widget root; waking it runs its behaviour.
local host = Kel.LuaManager.getInstance()
local screen = host and LuaDefine.FindObject(host.SceneObject, "FirstScreen")
if screen then screen:SetActive(true) end

-- The login video ("AVAudio/Login.mp4", looping) plays behind the first screen, under the widget root.
Game.loginVideo = CommonGameVideoPlay.CreateGameVideo("GameReelix")
if Game.loginVideo and host then Game.loginVideo.Transform:SetParent(host.SceneObject.Transform, false) end
