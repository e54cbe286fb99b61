/*
 * Builds a RuntimeAnimatorController from JSON, layer by layer and state by state, inside Parse,
 * which turns malformed JSON and refused arguments into FormatExceptions. Each state's clip comes
 * from the caller's loader, and a clip that does not load fails the whole read. Names that refer
 * to other states are checked only once their layer is complete.
 */
using System.Text.Json;
using static Kiln.JsonFields;

namespace Kiln;

/// <summary>
/// Reads animator controllers from the engine's JSON controller files (".controller.json",
/// described in the folder's README): layers of states, each playing a clip asset.
/// </summary>
public static class ControllerFile
{
    /// <summary>
    /// The controller in <paramref name="json"/>, named <paramref name="name"/>; <paramref name="clips"/>
    /// loads a state's clip by package path. Throws <see cref="FormatException"/> (naming
    /// <paramref name="where"/>) on anything that is not a controller.
    /// </summary>
    public static RuntimeAnimatorController Read(byte[] json, string name, string where, Func<string, AnimationClip?> clips)
    {
        return Parse(json, where, "controller", root =>
        {
            if (!root.TryGetProperty("layers", out JsonElement layers) || layers.ValueKind != JsonValueKind.Array)
                throw Fail(where, "a controller file holds an object with a list of \"layers\"");
            var controller = new RuntimeAnimatorController(name);
            int li = 0;
            foreach (JsonElement l in layers.EnumerateArray())
            {
                string at = $"{where}: layer {li++}";
                if (l.ValueKind != JsonValueKind.Object) throw Fail(at, "a layer is an object");
                // li has already moved on, so an unnamed first layer is reported as "layer 0" but
                // named "Layer 1".
                ControllerLayer layer = controller.AddLayer(Text(l, "name", at, "Layer " + li), Number(l, "weight", at, 1, 0));
                // A missing "default" gives "", which skips the check further down; an empty text
                // written in the file is refused by Text.
                layer.DefaultState = Text(l, "default", at, "");
                if (!l.TryGetProperty("states", out JsonElement states) || states.ValueKind != JsonValueKind.Array)
                    throw Fail(at, "\"states\" is a list");
                int si = 0;
                foreach (JsonElement s in states.EnumerateArray())
                {
                    string sat = $"{at}: state {si++}";
                    if (s.ValueKind != JsonValueKind.Object) throw Fail(sat, "a state is an object");
                    string stateName = Text(s, "name", sat, null);
                    // Find looks states up by name, and "default" and "next" rely on that, so a
                    // name may occur once per layer.
                    if (layer.Find(stateName) is not null) throw Fail(sat, $"the layer has two states '{stateName}'");
                    string clipPath = Text(s, "clip", sat, null);
                    AnimationClip clip = clips(clipPath) ?? throw Fail(sat, $"the clip '{clipPath}' could not be loaded");
                    ControllerState state = layer.AddState(stateName, clip);
                    state.Speed = Number(s, "speed", sat, 1, 0);
                    // Stays null when "loop" is missing, and ClipState then uses the clip's own
                    // looping.
                    state.Loop = Flag(s, "loop", sat);
                    string next = Text(s, "next", sat, "");
                    // "exit" and "fade" are read only when "next" is given.
                    if (next.Length > 0) state.Then(next, Number(s, "exit", sat, 1, 0), Number(s, "fade", sat, 0, 0));
                }
                if (layer.DefaultState.Length > 0 && layer.Find(layer.DefaultState) is null)
                    throw Fail(at, $"the default state '{layer.DefaultState}' is not one of its states");
                // Runs after all states are added because "next" may name a later one: a first
                // state can go to the second, or to itself.
                foreach (ControllerState s in layer.States)
                    if (s.Next.Length > 0 && layer.Find(s.Next) is null)
                        throw Fail(at, $"the state '{s.Name}' goes to '{s.Next}', which is not one of its states");
            }
            return controller;
        });
    }

}
