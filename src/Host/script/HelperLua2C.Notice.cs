public sealed partial class HelperLua2C
{
    /// <summary>The notice board: its tabs in the server's order.</summary>
    public sealed class NoticeMainTabTable
    {
        public NoticeMainTab[]? allsList;
    }

    /// <summary>One tab of the notice board with its notices.</summary>
    public sealed class NoticeMainTab
    {
        public string? Name;
        public NoticeContent[]? List;
    }

    /// <summary>One notice: its title, its mark and the page it opens.</summary>
    public sealed class NoticeContent
    {
        public string? Name;
        public int Mark;
        public string? Url;
    }
}
