using System.Text.Json;
using static Kiln.JsonFields;

namespace Kiln;

/// <summary>
/// Reads 2D skeleton data from the engine's JSON skeleton files (".skeleton.json", described in the
/// folder's README): bones with their set-up pose, and animations as clip assets.
/// </summary>
public static class SkeletonFile
{
    /// <summary>
    /// The skeleton data in <paramref name="json"/>, named <paramref name="name"/>; <paramref name="clips"/>
    /// loads an animation's clip by package path. Throws <see cref="FormatException"/> (naming
    /// <paramref name="where"/>) on anything that is not a skeleton.
    /// </summary>
    public static SkeletonData Read(byte[] json, string name, string where, Func<string, AnimationClip?> clips)
    {
        return Parse(json, where, "skeleton", root =>
        {
            if (!root.TryGetProperty("bones", out JsonElement bones) || bones.ValueKind != JsonValueKind.Array)
                throw Fail(where, "a skeleton file holds an object with a list of \"bones\"");
            var data = new SkeletonData(name);
            int i = 0;
            foreach (JsonElement b in bones.EnumerateArray())
            {
                string at = $"{where}: bone {i++}";
                if (b.ValueKind != JsonValueKind.Object) throw Fail(at, "a bone is an object");
                string bone = Text(b, "name", at);
                if (data.FindBone(bone) >= 0) throw Fail(at, $"two bones '{bone}'");
                int parent = -1;
                if (b.TryGetProperty("parent", out _))
                {
                    string p = Text(b, "parent", at);
                    parent = data.FindBone(p);
                    if (parent < 0) throw Fail(at, $"the parent '{p}' is not a bone before it");
                }
                else if (data.Bones.Count > 0) throw Fail(at, "only the first bone has no parent");
                data.AddBone(new BoneSetup(bone, parent, Number(b, "x", at, 0), Number(b, "y", at, 0),
                    Number(b, "rotation", at, 0), Number(b, "scaleX", at, 1), Number(b, "scaleY", at, 1)));
            }
            if (root.TryGetProperty("animations", out JsonElement animations))
            {
                if (animations.ValueKind != JsonValueKind.Object) throw Fail(where, "\"animations\" maps names to clip paths");
                foreach (JsonProperty a in animations.EnumerateObject())
                {
                    string path = a.Value.ValueKind == JsonValueKind.String ? a.Value.GetString()! : throw Fail(where, $"animation '{a.Name}': a clip path");
                    AnimationClip clip = clips(path) ?? throw Fail(where, $"animation '{a.Name}': the clip '{path}' could not be loaded");
                    // The skeleton knows its animations by the names the file gives them.
                    var named = new AnimationClip(a.Name) { IsLooping = clip.IsLooping, Length = clip.Length };
                    foreach (ClipTrack t in clip.Tracks) named.AddTrack(t);
                    foreach (ClipEvent e in clip.Events) named.AddEvent(e);
                    data.AddAnimation(named);
                }
            }
            return data;
        });
    }

}
