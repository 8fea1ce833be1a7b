/*
 * Runs fontconfig's command-line tools and turns their pipe-separated lines into two caches: faces
 * with weights by family, built by Families for Find, and ordered faces by language, built by
 * ForLanguage. Gate guards both caches but is released while a program runs, so two threads that
 * miss together both run it. The first request for a listing blocks its caller until the program
 * has answered; ListInBackground can take that wait off Find, not off ForLanguage.
 */
using System.Diagnostics;
using System.Globalization;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Text;

/// <summary>
/// The machine's fonts as fontconfig lists them (<c>fc-list</c>, once per process) and the order in
/// which fontconfig prefers them for a language (<c>fc-match -s</c>, once per language). Without
/// fontconfig the lists are empty and one warning is logged.
/// </summary>
public static class SystemFonts
{
    private const int RegularWeight = 80;
    private const int BoldWeight = 200;

    private static readonly Lock Gate = new();
    /// <summary>
    /// Null until a listing has finished; the empty dictionary of a failed run is kept too, so
    /// later calls do not try fc-list again.
    /// </summary>
    private static Dictionary<string, List<(FaceLocation Face, int Weight)>>? _families;
    private static readonly Dictionary<string, IReadOnlyList<FaceLocation>> ByLanguage = [];
    private static bool _warned;

    /// <summary>Asks fontconfig for the machine's fonts on a worker thread, so that the first text need not wait for it.</summary>
    public static void ListInBackground() => _ = Task.Run(Families);

    /// <summary>The upright face of <paramref name="family"/> closest to regular (or bold) weight, if installed.</summary>
    public static FaceLocation? Find(string family, bool bold = false)
    {
        var families = Families();
        if (!families.TryGetValue(family, out var faces) || faces.Count == 0)
            return null;
        var target = bold ? BoldWeight : RegularWeight;
        var best = faces[0];
        foreach (var face in faces)
        {
            // Strictly smaller, so of two equally distant faces the one listed first stays.
            if (Math.Abs(face.Weight - target) < Math.Abs(best.Weight - target))
                best = face;
        }
        // Bold is accepted from weight 180. With faces of 80 and 180 the target 200 picks 180,
        // which passes; with 80 and 100 it picks 100 and the answer is null, telling the caller
        // that the family has no bold.
        if (bold && best.Weight < BoldWeight - 20)
            return null;
        return best.Face;
    }

    /// <summary>Installed sans-serif faces in fontconfig's order of preference for <paramref name="language"/> (a tag such as "ja" or "zh-tw").</summary>
    public static IReadOnlyList<FaceLocation> ForLanguage(string language)
    {
        lock (Gate)
        {
            if (ByLanguage.TryGetValue(language, out var cached))
                return cached;
        }
        var found = new List<FaceLocation>();
        // The format ends in a line break because fontconfig adds none between matches. A path or
        // family that contains the separator gives more than three parts and is skipped below.
        var output = Run("fc-match", "-s", "--format=%{file}|%{index}|%{family[0]}\n", $"sans-serif:lang={language}");
        foreach (var line in output)
        {
            var parts = line.Split('|');
            if (parts.Length == 3 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) && IsFontFile(parts[0]))
                found.Add(new FaceLocation(parts[0], index, parts[2]));
        }
        // An empty result is stored as well, so the language is not looked up again after a
        // failure.
        lock (Gate)
            ByLanguage[language] = found;
        return found;
    }

    private static Dictionary<string, List<(FaceLocation Face, int Weight)>> Families()
    {
        lock (Gate)
        {
            if (_families is not null)
                return _families;
        }
        var families = new Dictionary<string, List<(FaceLocation Face, int Weight)>>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in Run("fc-list", "--format=%{file}|%{index}|%{family[0]}|%{weight}|%{slant}\n"))
        {
            var parts = line.Split('|');
            // Slant 0 is upright, so italic and oblique faces are left out; a weight that is not
            // one plain number drops the line too.
            if (parts.Length != 5 || !IsFontFile(parts[0])
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)
                || !double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var weight)
                || parts[4] != "0")
                continue;
            if (!families.TryGetValue(parts[2], out var list))
                families[parts[2]] = list = [];
            list.Add((new FaceLocation(parts[0], index, parts[2]), (int)weight));
        }
        // The first finished listing wins and is shared. Nothing is added to it afterwards, which
        // is why Find can read it without the lock.
        lock (Gate)
            return _families ??= families;
    }

    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    private static List<string> Run(string program, params string[] arguments)
    {
        var lines = new List<string>();
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
            // Drains the error stream in the background; a full pipe would otherwise stall the
            // program while ReadLine waits for its output.
            _ = process.StandardError.ReadToEndAsync();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Length > 0)
                    lines.Add(line);
            }
            if (!process.WaitForExit(10_000))
                process.Kill();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            lock (Gate)
            {
                if (!_warned)
                {
                    _warned = true;
                    Log.Warning($"[Fonts] fontconfig is not available ({e.Message}); only fonts from content can be used");
                }
            }
        }
        return lines;
    }
}
