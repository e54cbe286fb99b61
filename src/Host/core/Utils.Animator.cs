using Kiln;

namespace Kel;

public static partial class Utils
{
    /// <summary>
    /// The longest clip of the first animator on the object or below it (active objects only); 0 without
    /// animator or controller. Host-only: the scripts call the same reading through the helper API.
    /// </summary>
    public static float getAnimatorMaxAnimTime(SceneObject? obj)
    {
        if (EngineObject.IsNull(obj)) return 0f;
        RuntimeAnimatorController? controller = obj.GetComponentInChildren<Animator>()?.RuntimeAnimatorController;
        if (EngineObject.IsNull(controller)) return 0f;
        float longest = 0f;
        foreach (AnimationClip clip in controller.AnimationClips)
            if (!EngineObject.IsNull(clip) && clip.Length > longest) longest = clip.Length;
        return longest;
    }
}
