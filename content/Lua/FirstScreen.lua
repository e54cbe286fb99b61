-- FirstScreen: the behaviour of the first screen's object. The scene wires its labels and its
-- button in as "title", "channel", "version", "status", "button" and "caption".

local FirstScreen = {}

function FirstScreen:Behaviour()
    local ui = behaviour
    ui.title.text = Game.texts.title
    ui.channel.text = Game.texts.channel
    ui.version.text = Game.texts.version
    ui.caption.text = Game.texts.button
    ui.status.text = "点击按钮开始"
    Game.statusLabel = ui.status
    -- The click listener plays the button's click sound (its sound component) before the call.
    Widgets.EventListener.Get(ui.button.SceneObject).onClick = function() Game.OnStartClick() end
end

return FirstScreen
