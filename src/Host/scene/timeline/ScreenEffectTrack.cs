using Kiln;

/// <summary>A track that switches the bound <see cref="ScreenEffect"/> on for its clips and copies the values of the clip that is fully in.</summary>
public sealed class ScreenEffectTrack : TimelineTrack
{
    public override Type? BindingType => typeof(ScreenEffect);

    public override bool Accepts(TimelineClipAsset clip) => clip is ScreenEffectClip;

    public override Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        Playable.Create<ScreenEffectMix>(graph, inputCount);
}

/// <summary>A screen-effect clip: its template holds the effect values that each graph copies.</summary>
public sealed class ScreenEffectClip : TimelineClipAsset
{
    public ScreenEffectBehaviour template = new();

    public override ClipAbilities Abilities => ClipAbilities.Blending;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => Playable.Create(graph, template);
}
