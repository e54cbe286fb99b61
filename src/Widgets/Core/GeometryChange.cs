namespace Widgets;

/// <summary>What a widget's update asks of its panel's batches.</summary>
internal enum GeometryChange
{
    /// <summary>Its vertices in the batch are still right.</summary>
    None,
    /// <summary>Same number of vertices, new values: rewritten where they are in the batch.</summary>
    InPlace,
    /// <summary>The number of vertices changed: the panel batches again.</summary>
    Structure,
}
