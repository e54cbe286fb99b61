namespace Kel;

/// <summary>The check-version progress event's payload: its kind and up to three numbers.</summary>
public struct UpdateAssetsInfo
{
    public int Type;
    public float Value1;
    public float Value2;
    public float Value3;

    public UpdateAssetsInfo(int type, float value1 = 0, float value2 = 0, float value3 = 0)
    {
        Type = type;
        Value1 = value1;
        Value2 = value2;
        Value3 = value3;
    }

    public override readonly string ToString() => $"UpdateAssetsInfo({Type}, {Value1}, {Value2}, {Value3})";
}
