-- Runner: a short course of the running mini-game. The host gives the actors (runners, the hub,
-- the centre zone, the track's zones) on the engine's physics; this module builds the course, fills
-- the hub's delegates and runs the player's runner along the track until it falls off its end.
-- Where the package holds the course's views (the bundle "runner"), the course is drawn: the ground,
-- the zones, the two runners as the sample hero and a camera that follows the player's runner.

local V3 = System.Numerics.Vector3
local EngineObject = Kiln.EngineObject

local Runner = {
    speed = 6,          -- units per second along the track
    pieces = 3,         -- ground pieces of 4 units; the track ends after the last
    log = {},           -- what the hub reported, in order
    running = false,
    report = nil,       -- the death report once the runner fell
    root = nil,         -- the course's root object while it is there
}

-- The views of the package's bundle "runner", loaded once; none where the framework loads no assets.
local views = {}

local function view(name, parent)
    if views[name] == nil then
        local resources = Kel.GameEntry.Resource and Kel.ResourceManager.Instance
        local template = resources and resources:LoadAssetForLua("Assets/Resources/Runner/" .. name .. ".prefab", false)
        views[name] = template or false
    end
    if not views[name] then return nil end
    return EngineObject.Instantiate(views[name], parent.Transform, false)
end

local function child(parent, name, x, y, z)
    local o = Kiln.SceneObject(name)
    o.Transform:SetParent(parent.Transform, false)
    o.Transform.LocalPosition = V3(x or 0, y or 0, z or 0)
    return o
end

local function box(o, sx, sy, sz, trigger)
    local b = o:AddComponent(Kiln.Physics.BoxCollider())
    b.Size = V3(sx, sy, sz)
    b.IsTrigger = trigger or false
    return b
end

local function runner(root, name, z)
    local o = child(root, name, 0, 0.5, z)
    local capsule = o:AddComponent(Kiln.Physics.CapsuleCollider())
    capsule.Radius = 0.3
    capsule.Height = 1
    o:AddComponent(Kiln.Physics.Rigidbody())
    local model = child(o, "Model")
    local shown = view("runner", model)
    local body = shown and shown:GetComponentInChildren(Kiln.SkinnedMeshRenderer)
    if body == nil then
        body = model:AddComponent(Kiln.SkinnedMeshRenderer())
        body.SharedMaterial = Kiln.Material(Kiln.Shader.Find("Unlit/Texture"))
    end
    view("dead", child(o, "Eff_Parkour_Die_Purple"))
    local c = o:AddComponent(CharacterController())
    c.playerMeshrender = body
    local animation = shown and shown:GetComponent(KelAnimatorController)
    if animation then c.animator = animation.Animator end
    return c
end

local function note(text)
    Runner.log[#Runner.log + 1] = text
end

-- The course: the scene root "Scence" with the hub, the ground, a track piece with a battle zone and
-- its spawn points, the centre zone, an enemy waiting in the middle and the player's runner at the start.
function Runner.Build()
    local root = Kiln.SceneObject("Scence")
    local hub = root:AddComponent(CharacterControllerManager())
    for i = 0, Runner.pieces - 1 do
        local ground = child(root, "Ground" .. i, 0, -0.5, i * 4 + 2)
        box(ground, 4, 1, 4)
        view("ground", ground)
    end
    local piece = child(root, "Piece")
    local zone = child(piece, "Battle", 0, 1, 9)
    box(zone, 4, 2, 1, true)
    view("zone", zone)
    local born = child(zone, "EnemyBorn")
    for i = 1, 3 do child(born, "Spawn" .. i, i - 2, 0, 1) end
    local battle = zone:AddComponent(TriggerS())
    battle.enemyBornPos = born
    Runner.map = piece:AddComponent(MapConfig())
    Runner.map.mapLength = Runner.pieces * 4
    local centre = child(root, "Centre", 0, 1, 6)
    box(centre, 4, 2, 1, true)
    view("zone", centre)
    centre:AddComponent(CenterTrigger())
    Runner.hub = hub
    Runner.enemy = runner(root, "Enemy", 0)
    Runner.player = runner(root, "Player", 0)
    Runner.root = root
    local camera = view("camera", root)
    if camera then
        camera:GetComponent(CameraFollow).target = Runner.player.Transform
        Runner.Cover(true)
    end
    return root
end

-- While the course is drawn it takes the screen from the login video, and the widgets' camera keeps
-- the course's picture under the first screen's texts instead of clearing it.
local CLEAR_DEPTH, UI_LAYERS = 3, 32
function Runner.Cover(on)
    local host = Kel.LuaManager.getInstance()
    local ui = host and host.SceneObject.Transform:Find("Camera")
    local camera = ui and ui.SceneObject:GetComponent(Kiln.Camera)
    if camera then
        if on then Runner.uiCamera = { clear = camera.ClearFlags, mask = camera.CullingMask } end
        local was = Runner.uiCamera
        camera.ClearFlags = on and CLEAR_DEPTH or was.clear
        camera.CullingMask = on and UI_LAYERS or was.mask
    end
    if Game.loginVideo and not EngineObject.IsNull(Game.loginVideo) then Game.loginVideo:SetActive(not on) end
    Runner.covering = on
end

-- The course is left (or has ended): its objects go, and the first screen is as it was.
function Runner.Leave()
    if Runner.root == nil then return false end
    if not EngineObject.IsNull(Runner.root) then EngineObject.Destroy(Runner.root) end
    if Runner.covering then Runner.Cover(false) end
    Runner.root, Runner.hub, Runner.player, Runner.enemy, Runner.map = nil, nil, nil, nil, nil
    Runner.running = false
    return true
end

function Runner.Start()
    if Runner.running then return end
    -- A course still putting its fallen runner away gives way to a new one.
    if Runner.report then Runner.Leave() end
    if Runner.hub == nil or EngineObject.IsNull(Runner.hub) then Runner.Build() end
    local hub = Runner.hub
    hub.onCenterEnter = function(other) note("centre+" .. other.Name) end
    hub.onCenterExit = function(other) note("centre-" .. other.Name) end
    hub.onPlayerEnter = function(r, other) note(r.Name .. "+" .. other.Name) end
    hub.onPlayerExit = function(r, other) note(r.Name .. "-" .. other.Name) end
    hub.onPlayerDead = Runner.OnDead
    Runner.enemy:InitData(false, 0, 7)
    Runner.player:InitData(true, 0, 0)
    Runner.player:SetAnimator("run")
    Runner.running = true
    Runner.report = nil
    Runner.Say("跑酷开始!")
end

-- The hub reports a fall every frame until the runner is marked dead: the first report ends the run.
function Runner.OnDead(r)
    r.isDead = true
    Runner.running = false
    local t = r.Transform.LocalPosition
    Runner.report = { name = r.Name, z = t.Z, zones = #Runner.map.triggers }
    note("dead " .. r.Name)
    r:StartDeadCoroutine(true, 1)
    Runner.Say(string.format("跑酷结束: %s 在 %.1f 米处掉落", r.Name, t.Z))
end

function Runner.Update(deltaTime)
    -- The run ends once the death routine has put the fallen runner away (or a scene load took the course).
    local root = Runner.root
    if root and (EngineObject.IsNull(root) or Runner.report and not Runner.player.SceneObject.ActiveSelf) then Runner.Leave() end
    if not Runner.running then return end
    Kel.LuaDefine.Translate(Runner.player, 0, 0, Runner.speed * deltaTime)
end

function Runner.Say(text)
    Game.status = text
    if Game.statusLabel then Game.statusLabel.text = text end
end

return Runner
