using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>How lightmaps carry light: colour only, or colour with a direction texture.</summary>
public enum LightmapsMode
{
    NonDirectional,
    CombinedDirectional,
}

/// <summary>One entry of the scene's lightmap array; renderers refer to it by index.</summary>
public sealed class LightmapData
{
    /// <summary>The baked light colour; entries are told apart by this texture object.</summary>
    public Texture2D? LightmapColor { get; set; }

    public Texture2D? LightmapDir { get; set; }
}

/// <summary>The current engine's lightmap array and mode.</summary>
public static class LightmapSettings
{
    static readonly ConditionalWeakTable<Engine, State> perEngine = [];

    sealed class State
    {
        public LightmapData[] Lightmaps = [];
        public LightmapsMode Mode = LightmapsMode.CombinedDirectional;
    }

    static State Current => perEngine.GetValue(Engine.Current, static _ => new State());

    /// <summary>The scene's lightmaps (a copy both ways: change entries through a new array).</summary>
    public static LightmapData[] Lightmaps
    {
        get => [.. Current.Lightmaps];
        set => Current.Lightmaps = value is null ? [] : [.. value];
    }

    public static LightmapsMode LightmapsMode
    {
        get => Current.Mode;
        set => Current.Mode = value;
    }
}
