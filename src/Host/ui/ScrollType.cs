namespace Kel;

/// <summary>Which end of its content a <see cref="KelScrollView"/> springs to.</summary>
public enum ScrollType
{
    Top = 0,
    Bottom = 1,
}
