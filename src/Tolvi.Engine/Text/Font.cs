using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Text;

/// <summary>
/// A font as text widgets use it: a chain of faces tried in order for each character, each with an
/// optional bold face. Faces are read from disk only when a character is not found in the ones
/// before them, so a Latin text never loads a CJK font. A character no face has is drawn as a box.
/// </summary>
public sealed class Font : EngineObject
{
    private static readonly Dictionary<string, Font> ByLanguage = [];
    private static readonly Dictionary<(string, int), FontFile?> Loaded = [];
    private static readonly HashSet<string> Warned = [];
    private readonly List<Link> _chain = [];

    private Font(string name)
        : base(name)
    {
    }


    /// <summary>The chain for English and every language without one of its own.</summary>
    public static Font Default => Run.Default is { IsAlive: true } font ? font : Run.Default = ForLanguage("en");

    /// <summary>The fallback chain of a language (see <see cref="FontFallback"/>), from the system's fonts; made once per language.</summary>
    public static Font ForLanguage(string language)
    {
        var tag = FontFallback.Normalize(language);
        if (ByLanguage.TryGetValue(tag, out var cached) && cached.IsAlive)
            return cached;
        var font = new Font($"System ({tag})");
        var families = FontFallback.Families(tag);
        foreach (var family in families)
        {
            if (SystemFonts.Find(family) is { } regular)
                font._chain.Add(new Link(regular, SystemFonts.Find(family, bold: true), null, null));
            else if (ReferenceEquals(family, families[0]))
                WarnOnce("missing-" + family, $"[Fonts] '{family}' is not installed, so '{tag}' texts use other faces and draw boxes for characters none has; install the Debian package {FontFallback.PackageOf(family)} (docs/fonts.md)");
        }
        foreach (var face in SystemFonts.ForLanguage(tag).Take(6))
        {
            if (!font._chain.Exists(l => l.Regular?.Path == face.Path && l.Regular?.Index == face.Index))
                font._chain.Add(new Link(face, null, null, null));
        }
        if (font._chain.Count == 0)
            WarnOnce($"no-system-fonts", "[Fonts] no system fonts found; texts draw as boxes (install fonts-dejavu-core and fonts-noto-cjk)");
        ByLanguage[tag] = font;
        return font;
    }

    /// <summary>
    /// A font from a file (content or a path), with <paramref name="fallback"/> (by default
    /// <see cref="Default"/>) behind it. A file that cannot be read logs one warning and leaves
    /// only the fallback.
    /// </summary>
    public static Font FromFile(string path, Font? fallback = null, string? boldPath = null)
    {
        var font = new Font(Path.GetFileNameWithoutExtension(path));
        var regular = LoadFace(new FaceLocation(path, 0, font.Name));
        var bold = boldPath is null ? null : LoadFace(new FaceLocation(boldPath, 0, font.Name));
        if (regular is not null)
            font._chain.Add(new Link(null, null, regular, bold));
        font._chain.AddRange((fallback ?? Default)._chain);
        return font;
    }

    /// <summary>A font made of faces already read (content fonts), optionally followed by a fallback font.</summary>
    public static Font FromFaces(string name, IEnumerable<FontFile> faces, Font? fallback = null)
    {
        var font = new Font(name);
        foreach (var face in faces)
            font._chain.Add(new Link(null, null, face, null));
        if (fallback is not null)
            font._chain.AddRange(fallback._chain);
        return font;
    }

    /// <summary>Number of faces in the chain.</summary>
    public int FaceCount => _chain.Count;

    /// <summary>The first face of the chain that can be read; its metrics set the line height.</summary>
    public FontFile? PrimaryFace
    {
        get
        {
            foreach (var link in _chain)
            {
                if (link.Face(false) is { } face)
                    return face;
            }
            return null;
        }
    }

    public bool HasCharacter(int codepoint) => FaceFor(codepoint, false, out _) is not null;

    /// <summary>
    /// The face that draws <paramref name="codepoint"/>; with <paramref name="bold"/> its bold face,
    /// or the regular one with <paramref name="synthesizeBold"/> set when the family has no bold.
    /// </summary>
    public FontFile? FaceFor(int codepoint, bool bold, out bool synthesizeBold)
    {
        synthesizeBold = false;
        foreach (var link in _chain)
        {
            if (link.Face(false) is not { } regular || !regular.HasCharacter(codepoint))
                continue;
            if (!bold)
                return regular;
            if (link.Face(true) is { } boldFace && boldFace.HasCharacter(codepoint))
                return boldFace;
            synthesizeBold = true;
            return regular;
        }
        return null;
    }

    private static FontFile? LoadFace(FaceLocation location)
    {
        var key = (location.Path, location.Index);
        if (Loaded.TryGetValue(key, out var face))
            return face;
        try
        {
            face = FontFile.Load(location.Path, location.Index);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            WarnOnce(location.Path, $"[Fonts] font '{location.Path}' cannot be read, falling back: {e.Message}");
            face = null;
        }
        Loaded[key] = face;
        return face;
    }

    private static void WarnOnce(string key, string message)
    {
        if (Warned.Add(key))
            Log.Warning(message);
    }

    /// <summary>One family of the chain: faces on disk loaded on first use, or faces already read.</summary>
    private sealed class Link(FaceLocation? regular, FaceLocation? bold, FontFile? regularFace, FontFile? boldFace)
    {
        private FontFile? _regular = regularFace;
        private FontFile? _bold = boldFace;
        private bool _regularTried = regularFace is not null;
        private bool _boldTried = boldFace is not null || bold is null;

        public FaceLocation? Regular => regular;

        public FontFile? Face(bool wantBold)
        {
            if (wantBold)
            {
                if (!_boldTried)
                {
                    _boldTried = true;
                    _bold = LoadFace(bold!.Value);
                }
                return _bold;
            }
            if (!_regularTried)
            {
                _regularTried = true;
                _regular = regular is { } location ? LoadFace(location) : null;
            }
            return _regular;
        }
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public Font? Default;
    }
}
