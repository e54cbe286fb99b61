-- City: the game's character in "main_city". The scene holds it: "Hero", the walker that the camera
-- and the hills follow, carries the model "hero" with its animation controller. Once the road has
-- brought the player in, the scripts walk it to and fro between two ends, running on the way and
-- standing idle for a moment at each end.

local V3 = System.Numerics.Vector3
local EngineObject = Kiln.EngineObject

local City = {
    walker = nil,       -- the walker's transform
    animator = nil,     -- the model's animation controller
    clip = nil,         -- the clip playing now
    speed = 2.5,        -- units per second while running
    pause = 1,          -- seconds idle at each end
    resting = 0,        -- idle seconds left
    leg = 1,            -- the end it runs to: 1 or 2
    turns = 0,          -- ends reached so far
}

-- The two ends of the walk, in the city's space.
local ends = { V3(-3.5, 0, -3), V3(0.5, 0, -3) }

local function play(clip)
    if City.clip == clip then return end
    City.clip = clip
    City.animator:Play(clip, nil)
end

-- The city has loaded: the character takes over from where the scene put it.
function City.Enter()
    local city = Kiln.SceneObject.Find("main_city")
    local walker = city and city.Transform:Find("Hero")
    local model = walker and walker:Find("hero")
    local animator = model and model.SceneObject:GetComponent(KelAnimatorController)
    if animator == nil then return false end
    City.walker, City.animator, City.clip = walker, animator, nil
    City.leg, City.resting, City.turns = 1, 0, 0
    play("run")
    return true
end

function City.Update(deltaTime)
    local walker = City.walker
    if walker == nil then return end
    if EngineObject.IsNull(walker) then
        City.walker, City.animator = nil, nil
        return
    end
    if City.resting > 0 then
        City.resting = City.resting - deltaTime
        if City.resting <= 0 then play("run") end
        return
    end
    local target = ends[City.leg]
    local at = walker.LocalPosition
    local dx, dz = target.X - at.X, target.Z - at.Z
    local left = math.sqrt(dx * dx + dz * dz)
    local step = City.speed * deltaTime
    if step >= left then
        walker.LocalPosition = target
        City.leg = 3 - City.leg
        City.turns = City.turns + 1
        City.resting = City.pause
        play("idle")
        return
    end
    walker.LocalPosition = V3(at.X + dx / left * step, at.Y, at.Z + dz / left * step)
    -- The model looks along its z axis.
    walker.LocalEulerAngles = V3(0, math.deg(math.atan(dx, dz)), 0)
end

return City
