using Kiln;

public sealed partial class HelperLua2C
{
    // ---- post-processing volumes and skeletons -----------------------------------------------

    /// <summary>Sets the volume manager's switch: while closed, volumes skip their per-frame layer and priority tracking.</summary>
    public void SetVolumeState(bool close) => VolumeManager.Instance.CloseVolume = close;

    /// <summary>Every registered volume: the manager's own live list, read-only.</summary>
    public IReadOnlyList<Volume> GetAllVolumes() => VolumeManager.Instance.GetAllVolumes();

    /// <summary>Sets (or, with null, clears) the hook called with each volume right after it registers.</summary>
    public void BloomNewReceiveReg(BloomAddAction? action) => VolumeManager.Instance.AddNewVolume = action;

    /// <summary>Always null.</summary>
    public BloomSettings[]? GetAllBlooms() => null;

    /// <summary>Always null.</summary>
    public BloomSettings? GetBloomByVolume(Volume? volume) => null;

    /// <summary>Restarts the object's skeleton from its set-up pose, when it has a skeleton player.</summary>
    public void BonraRePlay(SceneObject? obj)
    {
        if (EngineObject.IsNull(obj)) return;
        if (obj.GetComponent<SkeletonPlayer>() is { } player) player.RePlay();
    }
}
