namespace Kel;

/// <summary>How strictly a resource version list is read.</summary>
public enum VersionListMode
{
    /// <summary>The downloader's reading: the header letters are not tested, group indexes are read over.</summary>
    Download,

    /// <summary>The relation build's reading: header letters and every group index are tested.</summary>
    Relation,
}
