using System.Globalization;
using System.Text;

namespace Tolvi.GameServer;

/// <summary>
/// A player's name as others see it on the leaderboard. Compatibility forms are folded (NFKC), every
/// run of spaces becomes one space, and a name with characters that change how text around them is
/// drawn or that draw nothing (direction overrides, zero-width and filler characters, controls) is
/// refused, so that no name can pass for another.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 24;
    private const int MaxMarksInARow = 2;

    /// <summary>The name as stored and shown.</summary>
    /// <exception cref="GameRequestException">400: the name is empty, too long or holds a refused character.</exception>
    public static string Normalise(string name)
    {
        string folded;
        try
        {
            folded = name.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            throw Refused();
        }
        var text = new StringBuilder(folded.Length);
        var marks = 0;
        foreach (var rune in folded.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.SpaceSeparator)
            {
                if (text.Length > 0 && text[^1] != ' ')
                    text.Append(' ');
                marks = 0;
                continue;
            }
            marks = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? marks + 1 : 0;
            if (marks > MaxMarksInARow || IsBlankLetter(rune) || category is UnicodeCategory.Control or UnicodeCategory.Format
                    or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                throw Refused();
            text.Append(rune.ToString());
        }
        var normalised = text.ToString().Trim();
        return normalised.Length is > 0 and <= MaxLength ? normalised : throw Refused();
    }

    /// <summary>Letters and signs that draw as blank space (Hangul fillers, the blank braille pattern).</summary>
    private static bool IsBlankLetter(Rune rune) => rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    /// <summary>What two names that read alike share: one player only may hold each.</summary>
    public static string Key(string normalised) => normalised.ToUpperInvariant();

    private static GameRequestException Refused() =>
        new(400, $"a name is 1 to {MaxLength} characters of visible text, without control, direction or invisible characters");
}
