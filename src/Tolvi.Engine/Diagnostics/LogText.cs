namespace Tolvi.Engine.Diagnostics;

/// <summary>Texts from outside (a script's SQL, an error's message) as they go into logs and reports: never longer than asked.</summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> itself when it has at most <paramref name="maxLength"/> characters; otherwise its
    /// first <paramref name="maxLength"/> characters, "…" and the full length, as in "SELECT 1, 2, …(120000 characters)".
    /// </summary>
    public static string Shorten(string text, int maxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (text.Length <= maxLength)
            return text;
        var cut = maxLength;
        // NB: never split a surrogate pair: half a character would be written as a replacement mark.
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return $"{text.AsSpan(0, cut)}…({text.Length} characters)";
    }
}
