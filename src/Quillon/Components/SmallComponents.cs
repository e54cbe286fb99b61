namespace Quillon;

/// <summary>The configuration component: named configuration values.</summary>
public sealed class ConfigComponent : QuillonComponent
{
    Dictionary<string, string> values = [];
    /// <inheritdoc/>
    protected override void Awake() { base.Awake(); values = []; }
    /// <summary>Adds or replaces a value.</summary>
    public void AddConfig(string name, string value) => values[name] = value;
    /// <summary>The value of a name, or the default.</summary>
    public string GetString(string name, string defaultValue = "") => values.GetValueOrDefault(name, defaultValue);
    /// <summary>Whether the name has a value.</summary>
    public bool HasConfig(string name) => values.ContainsKey(name);
}

/// <summary>The data-node component: values under slash-separated paths.</summary>
public sealed class DataNodeComponent : QuillonComponent
{
    Dictionary<string, object?> nodes = [];
    /// <inheritdoc/>
    protected override void Awake() { base.Awake(); nodes = []; }
    /// <summary>Sets the value at a path.</summary>
    public void SetData(string path, object? data) => nodes[path] = data;
    /// <summary>The value at a path, or null.</summary>
    public object? GetData(string path) => nodes.GetValueOrDefault(path);
    /// <summary>Removes the value at a path.</summary>
    public bool RemoveNode(string path) => nodes.Remove(path);
}

/// <summary>The data-table component: named tables of rows.</summary>
public sealed class DataTableComponent : QuillonComponent
{
    Dictionary<string, object> tables = [];
    /// <inheritdoc/>
    protected override void Awake() { base.Awake(); tables = []; }
    /// <summary>Adds or replaces a table.</summary>
    public void AddDataTable(string name, object table) => tables[name] = table;
    /// <summary>The table of a name, or null.</summary>
    public object? GetDataTable(string name) => tables.GetValueOrDefault(name);
    /// <summary>Whether the table exists.</summary>
    public bool HasDataTable(string name) => tables.ContainsKey(name);
}

/// <summary>The debugger component: whether the debug window is shown.</summary>
public sealed class DebuggerComponent : QuillonComponent
{
    /// <summary>Whether the debug window is shown.</summary>
    public bool ActiveWindow;
}

/// <summary>The entity component: a holder; the host shows entities through its own code.</summary>
public sealed class EntityComponent : QuillonComponent { }

/// <summary>The localisation component: the language and its texts by key.</summary>
public sealed class LocalizationComponent : QuillonComponent
{
    Dictionary<string, string> texts = [];
    /// <inheritdoc/>
    protected override void Awake() { base.Awake(); texts = []; }
    /// <summary>The language name.</summary>
    public string Language = "ChineseSimplified";
    /// <summary>Adds or replaces a text.</summary>
    public void AddRawString(string key, string value) => texts[key] = value;
    /// <summary>The text of a key, or "&lt;NoKey&gt;" + key.</summary>
    public string GetString(string key) => texts.TryGetValue(key, out string? v) ? v : "<NoKey>" + key;
}

/// <summary>The network component: a holder; the host's connections have their own component.</summary>
public sealed class NetworkComponent : QuillonComponent { }

/// <summary>The setting component: key-value settings kept in memory by the framework.</summary>
public sealed class SettingComponent : QuillonComponent
{
    Dictionary<string, string> values = [];
    /// <inheritdoc/>
    protected override void Awake() { base.Awake(); values = []; }
    /// <summary>Whether a key has a value.</summary>
    public bool HasSetting(string key) => values.ContainsKey(key);
    /// <summary>Sets a text value.</summary>
    public void SetString(string key, string value) => values[key] = value;
    /// <summary>The text value of a key, or the default.</summary>
    public string GetString(string key, string defaultValue = "") => values.GetValueOrDefault(key, defaultValue);
    /// <summary>Sets an integer value.</summary>
    public void SetInt(string key, int value) => values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>The integer value of a key, or the default.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out string? v) && int.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : defaultValue;
    /// <summary>Removes a key.</summary>
    public void RemoveSetting(string key) => values.Remove(key);
}

/// <summary>The user-interface component: a holder; the widget toolkit owns the screens.</summary>
public sealed class UIComponent : QuillonComponent { }
