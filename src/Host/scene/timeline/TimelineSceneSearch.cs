using Kiln;

/// <summary>Finds the first component of a kind on an active object of the loaded scenes (the objects that survive scene loads last).</summary>
internal static class TimelineSceneSearch
{
    public static T? First<T>() where T : Component
    {
        Engine engine = Engine.Current;
        foreach (Scene scene in engine.LoadedScenes.Append(engine.PersistentScene))
            foreach (SceneObject root in scene.GetRootObjects())
                if (root.GetComponentInChildren<T>() is T found) return found;
        return null;
    }
}
