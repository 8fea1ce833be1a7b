namespace Tolvi.Lua.Binding;

/// <summary>
/// Every value of an enumeration, as <c>Name.Value</c> integers. Host members taking the enumeration
/// accept either the number or the value's name as a string.
/// </summary>
public sealed class LuaEnum<TEnum> : LuaClass where TEnum : struct, Enum
{
    public LuaEnum(string? name = null, string? summary = null) : base(name ?? typeof(TEnum).Name, typeof(TEnum), summary)
    {
        foreach (string valueName in Enum.GetNames<TEnum>())
        {
            TEnum value = Enum.Parse<TEnum>(valueName);
            Add(new LuaMemberInfo(LuaMemberKind.Constant, valueName, isStatic: true)
            {
                ValueType = typeof(TEnum),
                ConstantValue = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture),
            });
        }
    }

    /// <summary>A paragraph of what a caller must know about the values; the reference prints it under the enumeration.</summary>
    public LuaEnum<TEnum> Note(string note)
    {
        AddNote(note);
        return this;
    }
}
