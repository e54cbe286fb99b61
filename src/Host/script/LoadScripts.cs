using Kiln;

/// <summary>
/// The script loader's component on its long-lived object; <see cref="Instance"/> is the anchor other
/// parts attach to (the connection component lives there). Only that anchor is here so far: adding
/// the listed components and the helper component comes with the rest of the script loader.
/// </summary>
public class LoadScripts : Behaviour
{
    /// <summary>The last <see cref="LoadScripts"/> that woke.</summary>
    public static LoadScripts? Instance;

    /// <summary>Names of component classes to add when it wakes.</summary>
    public string[] mScripts = [];

    protected override void Awake() => Instance = this;
}
