/*
 * Turns a string into a flat list of elements, each carrying the style in force at its place.
 * Parse walks the characters and offers each bracketed run to TryTag, which changes the style,
 * adds an element of its own, or refuses, in which case the run is read as plain text. Colours and
 * sizes are stacks in the caller's lists, where the last entry applies and an empty stack means
 * the settings' value; bold and italic are nesting counters. Parse clears all three lists first,
 * so nothing carries over between texts.
 */
using System.Globalization;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// Reads a text into characters with styles. Known tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt;
/// or a colour name, &lt;size=N&gt; or &lt;size=N%&gt;, their closing tags, &lt;br&gt;, and (with a
/// sprite asset) &lt;sprite=N&gt; and &lt;sprite name="x"&gt;. Anything else between angle brackets,
/// and a tag that is never closed by '&gt;', is ordinary text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// The Unicode object replacement character. A text may contain it too, and then the element
    /// has no Sprite set, so the code point alone does not prove a picture.
    /// </summary>
    public const int SpriteCodepoint = 0xFFFC;
    /// <summary>
    /// Names already reported, kept across calls so that a text parsed again and again logs each
    /// missing name once.
    /// </summary>
    private static readonly HashSet<string> WarnedSprites = [];

    public static void Parse(string text, TextSettings settings, List<TextElement> output, List<Color32> colors, List<float> sizes)
    {
        output.Clear();
        colors.Clear();
        sizes.Clear();
        // Counters rather than flags, so that nested tags close one level at a time. A bold style
        // in the settings counts as one open level, which a closing tag in the text can end.
        var bold = (settings.Style & FontStyle.Bold) != 0 ? 1 : 0;
        var italic = (settings.Style & FontStyle.Italic) != 0 ? 1 : 0;
        var baseSize = settings.FontSize;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<' && settings.RichText)
            {
                // With no closing bracket, IndexOf gives -1 and the '<' is ordinary text. After a
                // refused tag only the '<' is emitted and the scan goes on behind it, so a valid
                // tag further inside is still found.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), settings, output, colors, sizes, ref bold, ref italic, i))
                {
                    // Stops on the '>', which the loop's own increment then steps over.
                    i = close;
                    continue;
                }
            }
            var codepoint = (int)c;
            var source = i;
            // A surrogate pair becomes one element whose Source is the index of its first half. A
            // lone surrogate passes through with its own value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            // Dropped so that a Windows line ending leaves a single '\n'.
            if (codepoint == '\r')
                continue;
            output.Add(new TextElement
            {
                Codepoint = codepoint,
                Source = source,
                Color = colors.Count > 0 ? colors[^1] : settings.Color,
                Size = sizes.Count > 0 ? sizes[^1] : baseSize,
                Bold = bold > 0,
                Italic = italic > 0,
            });
        }
    }

    private static bool TryTag(ReadOnlySpan<char> tag, TextSettings settings, List<TextElement> output, List<Color32> colors, List<float> sizes, ref int bold, ref int italic, int source)
    {
        // Returning true means the tag is used up and hidden, false that it shows as text. Tag
        // names ignore case but must match exactly, so a space inside the brackets makes a
        // refusal.
        if (Is(tag, "b"))
            bold++;
        else if (Is(tag, "/b"))
            bold = Math.Max(0, bold - 1);
        else if (Is(tag, "i"))
            italic++;
        else if (Is(tag, "/i"))
            italic = Math.Max(0, italic - 1);
        else if (Is(tag, "/color"))
        {
            // A closing tag with nothing open is still hidden, and the settings' colour stays in
            // force.
            if (colors.Count > 0)
                colors.RemoveAt(colors.Count - 1);
        }
        else if (Is(tag, "/size"))
        {
            if (sizes.Count > 0)
                sizes.RemoveAt(sizes.Count - 1);
        }
        else if (Is(tag, "br"))
            output.Add(new TextElement { Codepoint = '\n', Source = source, Size = sizes.Count > 0 ? sizes[^1] : settings.FontSize });
        else if (StartsWith(tag, "color="))
        {
            // An unknown colour leaves the stack alone and shows the tag as text. For the alpha,
            // 128 in the tag and 128 in the settings give 128 * 128 / 255 = 64.
            if (!TryColor(Unquote(tag[6..]), out var color))
                return false;
            // The tag's alpha multiplies the text's own.
            colors.Add(new Color32(color.R, color.G, color.B, (byte)(color.A * settings.Color.A / 255)));
        }
        else if (StartsWith(tag, "size="))
        {
            var value = Unquote(tag[5..]);
            var percent = value.EndsWith("%");
            if (percent)
                value = value[..^1];
            // The invariant culture makes "1.5" read the same on every system. Zero, negative and
            // unreadable sizes are refused. A percentage refers to the settings' size, not the
            // enclosing tag's: with a base of 20, 50% inside 150% gives 10.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0)
                return false;
            sizes.Add(percent ? settings.FontSize * size / 100 : size);
        }
        else if (StartsWith(tag, "sprite=") || StartsWith(tag, "sprite name="))
        {
            var byName = StartsWith(tag, "sprite name=");
            // The slices skip the prefixes, 12 and 7 characters long. Only the name form drops
            // quotes, so a quoted index fails to parse when there is an asset.
            var value = byName ? Unquote(tag[12..]) : tag[7..];
            if (value.IsEmpty)
                return false;
            SpriteCharacter? sprite = null;
            // Without a live asset the value is not examined at all, and sprite stays null for the
            // branch below.
            if (settings.SpriteAsset is { IsAlive: true } asset)
            {
                if (byName)
                    sprite = asset.Find(value.ToString());
                else if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
                    sprite = asset.Get(index);
                else
                    return false;
            }
            if (sprite is null)
            {
                var name = value.ToString();
                // Add returns false for a name already in the set, which silences repeats. The tag
                // is used up either way, so the reader sees a gap and not raw markup.
                if (WarnedSprites.Add(name))
                    Log.Warning($"[Text] no sprite '{name}' in {(settings.SpriteAsset is { IsAlive: true } a ? $"sprite asset '{a.Name}'" : "the text (it has no sprite asset)")}; the tag shows nothing");
                return true;
            }
            // Only the alpha follows the text, so a picture fades with it; the colour is white
            // whatever colour tag is open.
            output.Add(new TextElement
            {
                Codepoint = SpriteCodepoint,
                Source = source,
                Color = new Color32(255, 255, 255, (colors.Count > 0 ? colors[^1] : settings.Color).A),
                Size = sizes.Count > 0 ? sizes[^1] : settings.FontSize,
                Sprite = sprite,
            });
        }
        else
            return false;
        return true;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool StartsWith(ReadOnlySpan<char> tag, string prefix) => tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        // Each end is tested by itself, so an unmatched quote is removed too, and a value of one
        // quote becomes empty.
        if (value.Length > 0 && value[0] == '"')
            value = value[1..];
        if (value.Length > 0 && value[^1] == '"')
            value = value[..^1];
        return value;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                // Short forms repeat each digit: f80 becomes ff8800, and a fourth digit gives the
                // alpha.
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (var i = 0; i < hex.Length; i++)
                    wide[i * 2] = wide[i * 2 + 1] = hex[i];
                hex = wide.ToString();
            }
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
                return false;
            // Six digits carry no alpha, so they move up a byte and get full opacity: 336699
            // becomes 336699FF. The bytes are then taken from the top as red, green, blue and
            // alpha.
            if (hex.Length == 6)
                bits = (bits << 8) | 0xFF;
            color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
            return true;
        }
        // Names match in any case; an unknown or empty one returns false.
        switch (value.ToString().ToLowerInvariant())
        {
            case "white": color = new Color32(255, 255, 255); return true;
            case "black": color = new Color32(0, 0, 0); return true;
            case "red": color = new Color32(255, 0, 0); return true;
            case "green": color = new Color32(0, 255, 0); return true;
            case "blue": color = new Color32(0, 0, 255); return true;
            case "yellow": color = new Color32(255, 255, 0); return true;
            case "orange": color = new Color32(255, 128, 0); return true;
            case "purple": color = new Color32(160, 32, 240); return true;
            default: return false;
        }
    }
}
