using Kiln;

/// <summary>What a trigger zone of the track is for.</summary>
public enum EnumTriggerType
{
    Battle = 0,
    Jump = 1,
    WaterStart = 2,
    WaterEnd = 3,
}

/// <summary>A trigger zone of the track with its enemy spawn points; its fields are the scripts' data.</summary>
public sealed class TriggerS : Behaviour
{
    public bool triggerEnemyCreate;
    public EnumTriggerType triggerType = EnumTriggerType.Battle;
    public float probability = 0.5f;
    public bool isNeedStop;
    public bool result;

    /// <summary>The parent of the spawn points.</summary>
    public SceneObject? enemyBornPos;

    public bool entered;
    public float value;

    /// <summary>The spawn points: the first three children of <see cref="enemyBornPos"/>.</summary>
    public SceneObject?[] enemyPos = new SceneObject?[SpawnSlots];

    const int SpawnSlots = 3;

    protected override void Awake()
    {
        if (enemyBornPos is not null && enemyBornPos)
        {
            if (enemyPos is null || enemyPos.Length < SpawnSlots) enemyPos = new SceneObject?[SpawnSlots];
            Transform parent = enemyBornPos.Transform;
            for (int i = 0; i < SpawnSlots && i < parent.ChildCount; i++)
                enemyPos[i] = parent.GetChild(i).SceneObject;
        }
        if (triggerType != EnumTriggerType.Jump) return;
        isNeedStop = false;
        enemyBornPos = null;
        probability = 1;
        entered = false;
    }
}
