using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>The current engine's scene-wide look: the sky material, the reflection picture and the ambient light.</summary>
public static class RenderSettings
{
    static readonly ConditionalWeakTable<Engine, State> perEngine = [];

    sealed class State
    {
        public Material? Skybox;
        public Texture? CustomReflection;
        public Color AmbientLight = new(0.212f, 0.227f, 0.259f, 1f);
    }

    static State Current => perEngine.GetValue(Engine.Current, static _ => new State());

    /// <summary>The material the sky is drawn with; null draws none.</summary>
    public static Material? Skybox
    {
        get => Current.Skybox;
        set => Current.Skybox = value;
    }

    /// <summary>The cube map reflective shaders read instead of the sky's.</summary>
    public static Texture? CustomReflection
    {
        get => Current.CustomReflection;
        set => Current.CustomReflection = value;
    }

    public static Color AmbientLight
    {
        get => Current.AmbientLight;
        set => Current.AmbientLight = value;
    }
}
