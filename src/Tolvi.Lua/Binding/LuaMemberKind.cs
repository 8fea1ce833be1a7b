namespace Tolvi.Lua.Binding;

/// <summary>What a registered member is to a script.</summary>
public enum LuaMemberKind
{
    /// <summary>Called as <c>obj:Name(...)</c>, or <c>Class.Name(...)</c> when static.</summary>
    Method,

    /// <summary>Read (and written unless read-only) as <c>obj.Name</c>.</summary>
    Property,

    /// <summary>Like a property; documented as a field of the host class.</summary>
    Field,

    /// <summary>Handlers added with <c>obj:add_Name(fn)</c> and removed with <c>obj:remove_Name(fn)</c>.</summary>
    Event,

    /// <summary>A named value of an enumeration, read as <c>Enum.Name</c>.</summary>
    Constant,
}
