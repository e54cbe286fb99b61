using System.Numerics;
using Kiln;

namespace Kel;

/// <summary>
/// Helper operations for the scripts, for what is awkward or slow to do in Lua: build read-outs,
/// object search, transforms without building vectors in script, coordinates, shaders, a screenshot
/// and the protocol-buffers schema. Members given a missing engine object do nothing or answer 0 or null.
/// </summary>
public static partial class LuaDefine
{
    /// <summary>A width and a height in whole pixels.</summary>
    public struct ScreenSize
    {
        public int x;
        public int y;

        public ScreenSize(int x, int y)
        {
            this.x = x;
            this.y = y;
        }
    }

    /// <summary>The package code the scripts read.</summary>
    public static int PackageCode = 111180617;

    /// <summary>The design screen size; replaced when the start-up records the widget root's.</summary>
    public static ScreenSize DefaultScreen = new(1920, 1080);

    // ---- build and state read-outs ----------------------------------------------------------

    /// <summary>Switches the resource component's timed-release mode.</summary>
    public static void UseReleaseAB(bool use) => HelpersBridge.UseNewABrelease = use;

    /// <summary>The current channel ("Developing" until the channel record is read).</summary>
    public static string GetCurChanel() => HelpersBridge.Chanel;

    /// <summary>The content version text the downloader wrote.</summary>
    public static string GetCurVersion() => HelpersBridge.serverVersion;

    /// <summary>Whether the host runs in debug mode.</summary>
    public static bool IsDebugModel() => HelpersBridge.debugModel;

    /// <summary>
    /// The protocol-buffers schema for the scripts' "pb" module: the updated "Pb/Message" deciphered in
    /// hot-update mode, the packaged text asset's bytes otherwise. Null (logged) when it cannot be had.
    /// </summary>
    public static byte[]? GetMessagePB()
    {
        if (HelpersBridge.HotUp)
        {
            byte[]? stored = LuaScriptSource.UpdatedBytes("Pb/Message");
            // The reader has logged a missing file; the scripts get null rather than an error.
            if (stored is null || stored.Length == 0)
            {
                Log.Error("Error luaCode=null :Pb/Message");
                return null;
            }
            return PlayerPrefsHelp.LuaDecrypt(stored);
        }
        TextAsset? asset = LuaScriptSource.PackageAsset("Assets/AssetsBundle/Lua/Pb/Message.txt");
        if (EngineObject.IsNull(asset))
        {
            Log.Error("Lua script asset not found: Assets/AssetsBundle/Lua/Pb/Message.txt");
            return null;
        }
        return asset.Bytes;
    }

    // ---- object search and tests ------------------------------------------------------------

    /// <summary>The parent when it has the name, else the first match of a depth-first walk in child order; null when none.</summary>
    public static SceneObject? FindObject(SceneObject? parent, string name) =>
        parent is null || !parent ? null : FindDepthFirst(parent, name, byTag: false);

    /// <summary>As <see cref="FindObject"/>, comparing tags.</summary>
    public static SceneObject? FindObjectWithTag(SceneObject? parent, string tag) =>
        parent is null || !parent ? null : FindDepthFirst(parent, tag, byTag: true);

    /// <summary>The T on the object that <see cref="FindObject"/> finds, or null.</summary>
    public static T? FindComponent<T>(SceneObject? parent, string name) where T : class =>
        FindObject(parent, name)?.GetComponent<T>();

    /// <summary>The scene's root objects.</summary>
    public static SceneObject[] GetAllObjectsFromScene(Scene? scene) => scene?.GetRootObjects() ?? [];

    /// <summary>True when the reference is missing or its engine object was destroyed.</summary>
    public static bool ObjectIsNull(EngineObject? obj) => EngineObject.IsNull(obj);

    /// <summary>True when the reference is missing or the object reports itself equal to nothing.</summary>
    public static bool CSobjectIsNull(object? obj) => obj is null || obj.Equals(null);

    /// <summary>The name without its "_low", "_mid" and "(Clone)" parts, lower-cased.</summary>
    public static string GetObjName(string name) =>
        name.Replace("_low", "").Replace("_mid", "").Replace("(Clone)", "").ToLowerInvariant();

    /// <summary>The text unchanged: the host vets no player input; the server does.</summary>
    public static string InputContentCheck(string text) => text;

    // ---- transforms -------------------------------------------------------------------------

    // The getters answer 0 and the setters do nothing for a missing object; objects and components both work.

    /// <summary>One component of the local position.</summary>
    public static float GetLocalPosionX(EngineObject? obj) => TransformOf(obj)?.LocalPosition.X ?? 0;
    /// <summary>One component of the local position.</summary>
    public static float GetLocalPosionY(EngineObject? obj) => TransformOf(obj)?.LocalPosition.Y ?? 0;
    /// <summary>One component of the local position.</summary>
    public static float GetLocalPosionZ(EngineObject? obj) => TransformOf(obj)?.LocalPosition.Z ?? 0;
    /// <summary>One component of the world position.</summary>
    public static float GetPosionX(EngineObject? obj) => TransformOf(obj)?.Position.X ?? 0;
    /// <summary>One component of the world position.</summary>
    public static float GetPosionY(EngineObject? obj) => TransformOf(obj)?.Position.Y ?? 0;
    /// <summary>One component of the world position.</summary>
    public static float GetPosionZ(EngineObject? obj) => TransformOf(obj)?.Position.Z ?? 0;
    /// <summary>One component of the local scale.</summary>
    public static float GetLocalScaleX(EngineObject? obj) => TransformOf(obj)?.LocalScale.X ?? 0;
    /// <summary>One component of the local scale.</summary>
    public static float GetLocalScaleY(EngineObject? obj) => TransformOf(obj)?.LocalScale.Y ?? 0;
    /// <summary>One component of the local scale.</summary>
    public static float GetLocalScaleZ(EngineObject? obj) => TransformOf(obj)?.LocalScale.Z ?? 0;

    /// <summary>Local position := (x, y, z).</summary>
    public static void SetLocalPosion(EngineObject? obj, float x, float y, float z)
    {
        if (TransformOf(obj) is { } t) t.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>World position := (x, y, z).</summary>
    public static void SetPosion(EngineObject? obj, float x, float y, float z)
    {
        if (TransformOf(obj) is { } t) t.Position = new Vector3(x, y, z);
    }

    /// <summary>Local scale := (x, y, z).</summary>
    public static void SetLocalScale(EngineObject? obj, float x, float y, float z)
    {
        if (TransformOf(obj) is { } t) t.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public static void SetLocalEulerAngles(EngineObject? obj, float x, float y, float z)
    {
        if (TransformOf(obj) is { } t) t.LocalEulerAngles = new Vector3(x, y, z);
    }

    /// <summary>Moves the object by (x, y, z) in its own space.</summary>
    public static void Translate(EngineObject? obj, float x, float y, float z) => TransformOf(obj)?.Translate(new Vector3(x, y, z));

    /// <summary>Re-parents (when a parent is given) without keeping the world position, then resets the local placement.</summary>
    public static void InitTransform(EngineObject? obj, EngineObject? parent)
    {
        Transform? t = TransformOf(obj);
        if (t is null) return;
        Transform? p = TransformOf(parent);
        if (p is not null) t.SetParent(p, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    // ---- coordinates ------------------------------------------------------------------------

    /// <summary>
    /// The target's world position seen by the battle camera, placed at the same viewport point of the
    /// UI camera and expressed in the local space of tf's parent; the depth is dropped.
    /// </summary>
    public static Vector3 WorldPos2UIPos(Camera? battleCamera, Camera? uiCamera, EngineObject? tf, EngineObject? target)
    {
        WorldPos2UIPos2(battleCamera, uiCamera, tf, target, out float x, out float y);
        return new Vector3(x, y, 0);
    }

    /// <summary>As <see cref="WorldPos2UIPos"/>, through two output values.</summary>
    public static void WorldPos2UIPos2(Camera? battleCamera, Camera? uiCamera, EngineObject? tf, EngineObject? target, out float x, out float y)
    {
        x = 0;
        y = 0;
        Transform? place = TransformOf(tf);
        Transform? aim = TransformOf(target);
        if (battleCamera is null || !battleCamera || uiCamera is null || !uiCamera || place is null || aim is null) return;
        Vector3 viewport = battleCamera.WorldToViewportPoint(aim.Position);
        Vector3 world = uiCamera.ViewportToWorldPoint(viewport);
        Vector3 local = place.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        x = local.X;
        y = local.Y;
    }

    /// <summary>An empty hook for screens narrower than the design ratio.</summary>
    public static void SetResolution169(Camera? camera) { }

    // ---- animation ----------------------------------------------------------------------------

    /// <summary>The length in seconds of the longest clip of the first animator on the object or its active children; 0 without animator or controller.</summary>
    public static float getAnimatorMaxAnimTime(SceneObject? obj) => Utils.getAnimatorMaxAnimTime(obj);

    // ---- materials and shaders ---------------------------------------------------------------

    /// <summary>Re-resolves the shared material's shader by name: the engine's shader, else the packaged "Shader/" + name.</summary>
    public static void LoadShader(Renderer? renderer)
    {
        if (renderer is null || !renderer) return;
        Material? material = renderer.SharedMaterial;
        if (material is null || !material) return;
        string name = material.Shader.Name;
        Shader? shader = Shader.Find(name) ?? Resources.Load<Shader>("Shader/" + name);
        if (shader is not null && shader) material.Shader = shader;
    }

    /// <summary>Re-resolves the shaders of every renderer on the object and its active children.</summary>
    public static void LoadShader(SceneObject? obj)
    {
        if (obj is null || !obj) return;
        foreach (Renderer renderer in obj.GetComponentsInChildren<Renderer>(includeInactive: false))
            LoadShader(renderer);
    }

    /// <summary>Does nothing.</summary>
    public static void CreateAvatarMask(object? controller) { }

    // ---- screenshot -------------------------------------------------------------------------

    /// <summary>Renders the camera once into a width × height picture and writes it as "Screenshot.png".</summary>
    public static void CaptrueScreen(int width, int height, Camera? camera)
    {
        if (camera is null || !camera) return;
        var target = new RenderTexture(width, height, 24);
        camera.TargetTexture = target;
        camera.Render();
        RenderTexture.Active = target;
        var picture = new Texture2D(width, height, TextureFormat.RGB24, false);
        picture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        picture.Apply();
        camera.TargetTexture = null;
        RenderTexture.Active = null;
        EngineObject.DestroyImmediate(target);
        // The application folder is read-only on the desktop; the data folder keeps the same file name.
        string path = Application.PersistentDataPath + "/Screenshot.png";
        Directory.CreateDirectory(Application.PersistentDataPath);
        SafeFile.WriteAllBytes(path, picture.EncodeToPNG());
        EngineObject.DestroyImmediate(picture);
        Log.Info(string.Format("截屏了一张照片: {0}", path));
    }

    // ---- helpers ----------------------------------------------------------------------------

    static Transform? TransformOf(EngineObject? obj) => obj switch
    {
        SceneObject o when o => o.Transform,
        Component c when c => c.Transform,
        _ => null,
    };

    static SceneObject? FindDepthFirst(SceneObject obj, string key, bool byTag)
    {
        if ((byTag ? obj.Tag : obj.Name) == key) return obj;
        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? found = FindDepthFirst(child.SceneObject, key, byTag);
            if (found is not null) return found;
        }
        return null;
    }
}
