/*
 * Loads a template by resource name and returns a new instance of it, or logs an error and returns
 * null when none is found.
 */
using Kiln;

/// <summary>Instantiates the packaged objects that hold video views.</summary>
static class VideoViews
{
    public static SceneObject? Instantiate(string name, bool keep)
    {
        SceneObject? template = Resources.Load<SceneObject>(name);
        if (template is null)
        {
            Log.Error($"The video object '{name}' is not in the package.");
            return null;
        }
        SceneObject made = EngineObject.Instantiate(template);
        // Marks the new instance, not the template; without this, a scene load could destroy it.
        if (keep) EngineObject.DontDestroyOnLoad(made);
        return made;
    }
}
