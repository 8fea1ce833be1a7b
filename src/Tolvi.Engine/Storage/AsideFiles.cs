using System.Globalization;
using System.Text.RegularExpressions;

namespace Tolvi.Engine.Storage;

/// <summary>
/// Player files that cannot be used are moved aside, never deleted: renamed in their folder to
/// "&lt;name&gt;.&lt;reason&gt;-&lt;UTC time&gt;" (for example "island.db.damaged-20270104T153600Z"), with their
/// side files (a database's journal or WAL) renamed alike, so that the set still belongs together.
/// Only the newest <see cref="Kept"/> of one file are kept; older ones are removed with their side files.
/// </summary>
public static partial class AsideFiles
{
    /// <summary>How many moved-aside versions of one file are kept.</summary>
    public const int Kept = 5;

    private const string StampFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>
    /// Moves <paramref name="path"/> and each existing "<paramref name="path"/> + suffix" aside for
    /// <paramref name="reason"/> (lower-case letters). Returns the new path of the file, or null when
    /// there was no file. Raises the I/O error when the file cannot be moved; a side file that cannot be moved raises too.
    /// </summary>
    public static string? Move(string path, string reason, IReadOnlyList<string>? sideSuffixes = null)
    {
        if (!ReasonPattern().IsMatch(reason))
            throw new ArgumentException("a reason is one or more lower-case letters", nameof(reason));
        if (!File.Exists(path))
            return null;
        var stamp = DateTime.UtcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        // NB: numbered past every file of the same second, so that the order of the names stays the order of the moves.
        var sameSecond = Of(path).Select(Parse).Where(p => p.Stamp == stamp).Select(p => p.Number).DefaultIfEmpty(0).Max();
        var aside = sameSecond == 0 ? $"{path}.{reason}-{stamp}" : $"{path}.{reason}-{stamp}-{sameSecond + 1}";
        File.Move(path, aside);
        foreach (var suffix in sideSuffixes ?? [])
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        }
        Prune(path, sideSuffixes);
        return aside;
    }

    /// <summary>The files moved aside from <paramref name="path"/>, newest first (side files not included).</summary>
    public static IReadOnlyList<string> Of(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder))
            return [];
        var prefix = Path.GetFileName(path) + ".";
        return [.. Directory.EnumerateFiles(folder, prefix + "*")
            .Where(file => Path.GetFileName(file) is { } name && name.Length > prefix.Length && AsidePattern().IsMatch(name[prefix.Length..]))
            .Select(file => (File: file, Order: Parse(file)))
            .OrderByDescending(f => f.Order.Stamp, StringComparer.Ordinal)
            .ThenByDescending(f => f.Order.Number)
            .Select(f => f.File)];
    }

    private static (string Stamp, int Number) Parse(string asideFile)
    {
        var match = AsidePattern().Match(Path.GetFileName(asideFile)[(Path.GetFileName(asideFile).LastIndexOf('.') + 1)..]);
        return (match.Groups["stamp"].Value, match.Groups["n"].Success ? int.Parse(match.Groups["n"].Value, CultureInfo.InvariantCulture) : 1);
    }

    private static void Prune(string path, IReadOnlyList<string>? sideSuffixes)
    {
        foreach (var old in Of(path).Skip(Kept))
        {
            File.Delete(old);
            foreach (var suffix in sideSuffixes ?? [])
                File.Delete(old + suffix);
        }
    }

    [GeneratedRegex("^[a-z]+$")]
    private static partial Regex ReasonPattern();

    [GeneratedRegex(@"^[a-z]+-(?<stamp>\d{8}T\d{6}Z)(-(?<n>\d+))?$")]
    private static partial Regex AsidePattern();
}
