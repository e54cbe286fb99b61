namespace Kiln;

/// <summary>Marks a non-public field that scene and prefab files may fill.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>Keeps a public field out of scene and prefab files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedFieldAttribute : Attribute;

/// <summary>A component that wants to finish its own set-up after a scene file filled its fields, before its wake.</summary>
public interface ISceneReadReceiver
{
    void OnAfterSceneRead();
}

/// <summary>A scene or prefab file that cannot be read.</summary>
public sealed class SceneFormatException(string message, Exception? inner = null) : Exception(message, inner);
