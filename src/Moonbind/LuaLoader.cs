namespace Moonbind;

/// <summary>
/// A host module loader: given a module name it returns the module's source bytes, or null when it
/// does not supply that module. It may rewrite <paramref name="filepath"/>; the name it leaves there
/// becomes the chunk name of the module.
/// </summary>
public delegate byte[]? LuaLoader(ref string filepath);
