namespace Tolvi.Lua;

/// <summary>
/// Finds the code of a required module. Returns the chunk's bytes (Lua source), or null when this
/// loader does not know the module so that the next searcher is tried. The loader may change
/// <paramref name="chunkName"/>, which starts as the required module name and becomes the chunk
/// name seen in error messages and tracebacks.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string chunkName);
