namespace Kel;

/// <summary>Marks a property for the editor; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ExposePropertyAttribute : Attribute;

/// <summary>Gives a value pair its limits in the editor; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class MinMaxRangeAttribute(float minLimit, float maxLimit) : Attribute
{
    public float minLimit = minLimit;
    public float maxLimit = maxLimit;
}
