using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Tolvi.Content;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;

namespace Tolvi.UI;

/// <summary>
/// Shows game elements inline in a text-mesh interface text: for the sprite tags of the text it loads
/// the element pictures, packs them into one row of a new texture and gives the text a sprite asset
/// made from it. A text that changes starts a new run. Each built atlas replaces the previous one,
/// whose texture, material and sprite asset (made here and used by nothing else) are destroyed, so
/// a text that keeps changing keeps its memory flat; the loaded pictures belong to the content system.
/// The atlas the text draws with stays while the text's object lives, even when this component is removed.
/// </summary>
public sealed partial class ElementText : Behaviour
{
    /// lua: elementText.ElementNameMapConfigList -> ElementNameMapConfigList (read and write)
    public ElementNameMapConfigList? ElementNameMapConfigList;

    /// lua: elementText.ElementConfigList -> ElementUIConfigList (read and write)
    public ElementUIConfigList? ElementConfigList;

    public float SpriteScale = 1;

    public int Left;

    public int Right;

    public int Bottom;

    public TextMeshUIText? mText;

    public string? mString;

    public Dictionary<string, TextSpriteRect>? mSprites;

    [GeneratedRegex("<sprite name=\"?(?<sp>[0-9A-Za-z_]*)\"?>")]
    public static partial Regex TagPattern();

    protected override void Start() => ShowElement();

    protected override void OnEnable() => TextMeshText.TextChanged += OnTextChanged;

    protected override void OnDisable() => TextMeshText.TextChanged -= OnTextChanged;

    // Removed alone, the text still draws with the last atlas; any other atlas can go now.
    protected override void OnDestroy()
    {
        if (SceneObject.GetComponent<ElementTextAtlas>() is { } keeper && !(Exists(mText) && ReferenceEquals(mText!.SpriteAsset, keeper.Atlas)))
            keeper.Replace(null);
    }

    /// <summary>Fetches the text widget again and starts a run.</summary>
    /// lua: elementText:ShowElement() -> nil
    public void ShowElement()
    {
        mText = SceneObject.GetComponent<TextMeshUIText>();
        StartRun();
    }

    public void OnTextChanged(EngineObject changed)
    {
        if (Exists(mText) && ReferenceEquals(changed, mText) && mText!.Text != mString)
            StartRun();
    }

    private void StartRun()
    {
        if (Exists(mText))
            StartRoutine(_SetSpriteAsset());
    }

    private IEnumerator _SetSpriteAsset()
    {
        AsyncOperation<List<Sprite>>? load;
        try
        {
            load = BeginRun();
        }
        catch (Exception e)
        {
            Log.Exception(e, "ElementText run");
            yield break;
        }
        if (load is null)
            yield break;
        if (!load.IsDone)
            yield return load;
        try
        {
            if (load.Status == AsyncStatus.Succeeded && Exists(mText))
                Build(load.Result!);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ElementText run");
        }
    }

    /// <summary>Steps up to the load: the run's elements, and the load of their pictures (null when there is nothing to load).</summary>
    private AsyncOperation<List<Sprite>>? BeginRun()
    {
        mString = mText!.Text;
        mSprites = new Dictionary<string, TextSpriteRect>(StringComparer.Ordinal);
        var matches = TagPattern().Matches(mText.Text);
        if (matches.Count == 0)
            return null;
        if (ElementNameMapConfigList is not null)
        {
            foreach (Match match in matches)
            {
                var name = match.Groups["sp"].Value;
                if (name.Length > 0)
                    mText.Text = mText.Text.Replace(name, ElementNameMapConfigList.GetResourceName(name), StringComparison.Ordinal);
            }
            matches = TagPattern().Matches(mText.Text);
        }
        var pictures = DataResource.ConfigMap.GetValueOrDefault("ImageFileConfig")
            ?? throw new InvalidOperationException("the picture list \"ImageFileConfig\" is not loaded");
        var references = new List<AssetReference>();
        foreach (Match match in matches)
        {
            var name = match.Groups["sp"].Value;
            if (pictures.GetConfig(name) is not { assetReference: { } reference })
                continue;
            // Replacing keeps the key's place: the dictionary is never removed from, so it keeps first-appearance order.
            mSprites[name] = new TextSpriteRect { name = name };
            references.Add(reference);
        }
        return mSprites.Count == 0 ? null : LoadAll(references);
    }

    /// <summary>One operation for all pictures: it fails when any load fails, else holds each distinct picture once.</summary>
    private static AsyncOperation<List<Sprite>> LoadAll(List<AssetReference> references)
    {
        var content = ContentSystem.Current ?? throw new InvalidOperationException("no content system is installed");
        var all = new AsyncOperation<List<Sprite>>();
        var results = new List<Sprite>();
        var remaining = references.Count;
        foreach (var reference in references)
        {
            content.LoadAsset<Sprite>(reference).OnCompleted(done =>
            {
                if (all.IsDone)
                    return;
                if (done.Status != AsyncStatus.Succeeded)
                {
                    all.Fail(done.OperationException ?? new InvalidOperationException("a picture failed to load"));
                    return;
                }
                if (!results.Contains(done.Result!))
                    results.Add(done.Result!);
                if (--remaining == 0)
                    all.Succeed(results);
            });
        }
        return all;
    }

    internal void Build(IReadOnlyList<Sprite> loaded)
    {
        var sprites = mSprites!;
        if (loaded.Any(s => !sprites.ContainsKey(s.Name)))
            return;
        foreach (var sprite in loaded)
            sprites[sprite.Name].sprite = sprite;
        var entries = sprites.Values.Where(e => e.sprite is not null).ToList();

        float x = 0, maxHeight = 0;
        foreach (var entry in entries)
        {
            var w = MathF.Ceiling(entry.sprite!.Rect.Width);
            var h = MathF.Ceiling(entry.sprite.Rect.Height);
            entry.rect = new RectangleF(x, 0, w, h);
            x += w;
            maxHeight = Math.Max(maxHeight, h);
        }
        if (x <= 0 || maxHeight <= 0)
        {
            Log.Warning("ElementText: the pictures of '" + mString + "' have no area; the text keeps its sprite asset");
            return;
        }

        var texture = new Texture2D((int)x, (int)maxHeight, "ElementText atlas");
        foreach (var entry in entries)
            Copy(entry, texture);
        texture.Apply();
        var material = new Material(FontAsset.SpriteShader, "ElementText atlas") { MainTexture = texture };

        var asset = new SpriteAsset("ElementText atlas");
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // An element without display settings sits unshifted, wherever it stands in the text.
            var offset = ElementConfigList?.GetConfigByName(entry.name)?.offset ?? Vector2.Zero;
            var rect = entry.rect;
            asset.GlyphTable.Add(new SpriteGlyph
            {
                Index = i,
                AtlasIndex = i,
                GlyphRect = rect,
                Metrics = new GlyphMetrics(rect.Width, rect.Height, offset.X + Left, rect.Height + Bottom + offset.Y, rect.Width + Right),
                Pivot = Pivot(entry.sprite!, rect),
                Sprite = entry.sprite,
            });
            asset.CharacterTable.Add(new SpriteCharacter { Name = entry.name, GlyphIndex = i, Scale = SpriteScale });
        }
        asset.UpdateLookupTables();
        asset.Material = material;
        asset.SpriteSheet = material.MainTexture;
        mText!.SpriteAsset = asset;
        (SceneObject.GetComponent<ElementTextAtlas>() ?? SceneObject.AddComponent<ElementTextAtlas>()).Replace(asset);
    }

    private static void Copy(TextSpriteRect entry, Texture2D target)
    {
        var sprite = entry.sprite!;
        if (!Exists(sprite.Texture))
        {
            Log.Error("set sprite texture of " + sprite.Name + " readable!!");
            return;
        }
        var source = sprite.Texture;
        int sx = (int)sprite.Rect.X, sy = (int)sprite.Rect.Y;
        int w = Math.Min((int)entry.rect.Width, source.Width - sx), h = Math.Min((int)entry.rect.Height, source.Height - sy);
        for (var row = 0; row < h; row++)
            Array.Copy(source.Pixels, (sy + row) * source.Width + sx, target.Pixels, (int)entry.rect.Y * target.Width + row * target.Width + (int)entry.rect.X, w);
    }

    /// <summary>The pivot in pixels from the top-left, from the sprite's bounds: a centred picture gives (−w/2, h/2), one with its origin bottom-left (0, h).</summary>
    public static Vector2 Pivot(Sprite sprite, RectangleF rect)
    {
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var extents = size / 2;
        var p = new Vector2(extents.X > 0 ? -min.X / (2 * extents.X) : 0.5f, extents.Y > 0 ? -min.Y / (2 * extents.Y) : 0.5f);
        return new Vector2(-p.X * rect.Width, rect.Height - p.Y * rect.Height);
    }
}
