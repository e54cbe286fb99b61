using Kiln;

/// <summary>
/// On a scene's root: sets the sky and the reflection when enabled, and when the city scene loads
/// merges the lightmaps that the templates below it carry; when the city unloads, the scene
/// lightmaps are emptied.
/// </summary>
public sealed class AutoBattleConfig : Behaviour
{
    public const string CitySceneName = "main_city";

    public Material? skyMaterial;
    public Texture? reflectCubemap;

    SceneManager? scenes;
    readonly List<PrefabLightmapData> templates = [];

    protected override void Awake()
    {
        scenes = Engine.Current.Scenes;
        scenes.SceneLoaded += OnSceneLoaded;
        scenes.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        if (scenes is null) return;
        scenes.SceneLoaded -= OnSceneLoaded;
        scenes.SceneUnloaded -= OnSceneUnloaded;
        scenes = null;
    }

    protected override void OnEnable()
    {
        if (!EngineObject.IsNull(skyMaterial) && RenderSettings.Skybox != skyMaterial) RenderSettings.Skybox = skyMaterial;
        if (!EngineObject.IsNull(reflectCubemap) && RenderSettings.CustomReflection != reflectCubemap) RenderSettings.CustomReflection = reflectCubemap;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != CitySceneName || EngineObject.IsNull(this)) return;
        templates.Clear();
        SceneObject.GetComponentsInChildren(templates, includeInactive: false);
        foreach (PrefabLightmapData t in templates) t.Init();
    }

    void OnSceneUnloaded(Scene scene)
    {
        if (scene.Name == CitySceneName) LightmapSettings.Lightmaps = [];
    }
}
