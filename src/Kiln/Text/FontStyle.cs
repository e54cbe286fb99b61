namespace Kiln;

/// <summary>Style asked of a dynamic font. One face serves all of them here; bold and italic draw as normal.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
