/*
 * Checks font files, the choice of a face for a language or character, and the fallback when a
 * font can't be read. The tests use the machine's DejaVu and Noto CJK fonts, and two of them stop
 * with the package's name when it is not installed.
 */
using Tolvi.Engine.Text;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Text;

public class FontTests : EngineTest
{
    [Fact]
    public void A_font_file_tells_which_characters_it_has_and_how_wide_they_are()
    {
        var dejavu = SystemFonts.Find(FontFallback.Latin) ?? throw new InvalidOperationException("fonts-dejavu-core is not installed");
        var face = FontFile.Load(dejavu.Path, dejavu.Index);

        Assert.True(face.HasCharacter('A'));
        Assert.True(face.HasCharacter('Ж'));
        Assert.False(face.HasCharacter('中'));
        Assert.True(face.Advance('W') > face.Advance('i'));
        Assert.Equal(2048, face.UnitsPerEm);
        Assert.True(face.Ascender > 0 && face.Descender < 0);
    }

    /// <summary>
    /// The codes differ in case and separator ("zh-cn", "zh_TW"), and both forms must be
    /// understood.
    /// </summary>
    [Theory]
    [InlineData("ja", "Noto Sans CJK JP")]
    [InlineData("zh-cn", "Noto Sans CJK SC")]
    [InlineData("zh_TW", "Noto Sans CJK TC")]
    [InlineData("ko", "Noto Sans CJK KR")]
    public void Each_CJK_language_draws_Han_with_its_own_face(string language, string family)
    {
        var expected = SystemFonts.Find(family) ?? throw new InvalidOperationException("fonts-noto-cjk is not installed");
        var face = Font.ForLanguage(language).FaceFor('語', bold: false, out _);

        Assert.NotNull(face);
        // A face inside a collection is named by path and index, such as "path#2"; index 0 has the
        // bare path.
        Assert.Equal(expected.Index == 0 ? expected.Path : $"{expected.Path}#{expected.Index}", face.Name);
        Assert.True(face.HasCharacter('한') && face.HasCharacter('あ'));
    }

    [Fact]
    public void The_default_chain_covers_every_game_language_and_misses_what_no_font_has()
    {
        var font = Font.Default;
        foreach (var c in "AжЖ中文繁體日本語한국어")
            Assert.True(font.HasCharacter(c), $"no face for '{c}'");
        Assert.Contains("DejaVu", font.FaceFor('A', false, out _)!.Name);
        Assert.False(font.HasCharacter(0x10FFFD));
        Assert.NotNull(font.FaceFor('A', bold: true, out var synthesized));
        // The bold face is a real one from a file, not a regular face thickened.
        Assert.False(synthesized);
    }

    [Fact]
    public void Damaged_or_missing_font_files_are_refused_or_fall_back()
    {
        Assert.Throws<InvalidDataException>(() => FontFile.Load(new byte[64], 0, "zeros"));
        // The 16 bytes are a collection header that declares one face at offset 16, where the data
        // ends, and face 3 is asked for.
        Assert.Throws<InvalidDataException>(() => FontFile.Load("ttcf\0\u0001\0\0\0\0\0\u0001\0\0\0\u0010"u8.ToArray(), 3, "short collection"));

        var font = Font.FromFile("/nonexistent/font.ttf");
        // A missing file doesn't throw here; characters still come from the fallback fonts.
        Assert.True(font.HasCharacter('A'));
    }
}
