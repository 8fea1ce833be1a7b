using System.Globalization;
using System.Text;

namespace NetLib;

/// <summary>Writes the fixed, space-free JSON texts of the diagnostics.</summary>
internal static class JsonText
{
    /// <summary>Appends <paramref name="value"/> as a JSON string with the escapes JSON requires.</summary>
    public static StringBuilder AppendString(this StringBuilder sb, string? value)
    {
        sb.Append('"');
        foreach (var c in value ?? string.Empty)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        return sb.Append('"');
    }

    /// <summary>Appends "key": to an object under construction, with a comma unless it is the first.</summary>
    public static StringBuilder Key(this StringBuilder sb, string key)
    {
        if (sb.Length > 0 && sb[^1] != '{' && sb[^1] != '[')
        {
            sb.Append(',');
        }
        return sb.AppendString(key).Append(':');
    }

    /// <summary>Appends an array of JSON strings.</summary>
    public static StringBuilder AppendStrings(this StringBuilder sb, IEnumerable<string> values)
    {
        sb.Append('[');
        var first = true;
        foreach (var value in values)
        {
            if (!first)
            {
                sb.Append(',');
            }
            first = false;
            sb.AppendString(value);
        }
        return sb.Append(']');
    }

    /// <summary>Appends a number in invariant form.</summary>
    public static StringBuilder AppendNumber(this StringBuilder sb, long value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Appends a number in invariant form.</summary>
    public static StringBuilder AppendNumber(this StringBuilder sb, ulong value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));
}
