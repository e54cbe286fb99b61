/// <summary>The delegate shapes through which the host calls the scripts every frame; the binding prepares them.</summary>
public static class LuaUpdaterExporter
{
    /// <summary>No arguments, (float) and (float, float).</summary>
    public static readonly IReadOnlyList<Type> CSharpCallLua = [typeof(Action), typeof(Action<float>), typeof(Action<float, float>)];
}
