/*
 * Opens the host's interface widgets to scripts: progress bars, element pictures and texts, curve
 * flights, camera dragging, culling, ray casts, picture downloads and mesh effects. Several of
 * them work together at run time: a name map leads from an element name to a picture name, display
 * settings lead from the picture name to scale and offset, and a BezierConfig carries the input of
 * a BezierMove2D flight. Field lambdas read and assign the widget's own field, so a script's write
 * only matters once the widget reads that field again. Module stays below the fields it lists,
 * because static initialisers run in textual order.
 */
using System.Numerics;
using Tolvi.Engine.Events;
using Tolvi.Engine.Physics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;
using Tolvi.Lua.Binding;
using Tolvi.UI;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the host's interface widgets.</summary>
public static class WidgetsLua
{
    /// <summary>
    /// The bar climbs at a limited rate, so what it shows can lag behind the value last given to
    /// SetValue. The type argument on consistencyCallback fixes one nullable delegate type for both
    /// getter and setter, so nil is a valid value for it.
    /// </summary>
    public static readonly LuaClass<EaseSlider> EaseSlider = new LuaClass<EaseSlider>("EaseSlider",
            "A progress bar that climbs towards its target at a limited rate.")
        .Method("SetValue", (EaseSlider s, float value) => s.SetValue(value))
        .Method("GetValue", (EaseSlider s) => s.GetValue())
        .Method("GetValueForDisplay", (EaseSlider s) => s.GetValueForDisplay())
        .Field("slider", s => s.slider, (s, v) => s.slider = v)
        .Field<Action<float>?>("consistencyCallback", s => s.consistencyCallback, (s, v) => s.consistencyCallback = v);

    /// <summary>
    /// The first matching entry wins, so a later duplicate has no effect. With a single entry from
    /// "fire" to "ui_fire", GetResourceName("fire") gives "ui_fire" and GetResourceName("ice")
    /// gives "ice"; the result therefore does not tell whether an entry exists.
    /// </summary>
    public static readonly LuaClass<ElementNameMapConfigList> ElementNameMapConfigList = new LuaClass<ElementNameMapConfigList>("ElementNameMapConfigList",
            "Maps the element names written in texts to picture names.")
        .Field("Configs", l => l.Configs, (l, v) => l.Configs = v)
        .Method("GetResourceName", (ElementNameMapConfigList l, string elementName) => l.GetResourceName(elementName),
            "The picture name of the first entry for the name; the name itself when there is none.");

    public static readonly LuaClass<ElementNameMapConfig> ElementNameMapConfig = new LuaClass<ElementNameMapConfig>("ElementNameMapConfig",
            "One element name and its picture name.")
        .Field("elementName", c => c.elementName, (c, v) => c.elementName = v)
        .Field("resourceName", c => c.resourceName, (c, v) => c.resourceName = v);

    /// <summary>
    /// Looked up by picture name, so an element name has to go through the name map first. OrNil
    /// belongs to GetConfigByName, and scripts have to test the result before reading scale or
    /// offset from it.
    /// </summary>
    public static readonly LuaClass<ElementUIConfigList> ElementUIConfigList = new LuaClass<ElementUIConfigList>("ElementUIConfigList",
            "Display settings per element picture name.")
        .Field("Configs", l => l.Configs, (l, v) => l.Configs = v)
        .Method("GetConfigByName", (ElementUIConfigList l, string name) => l.GetConfigByName(name),
            "The first entry with the name; nil, with a warning in the log, when there is none.").OrNil();

    /// <summary>
    /// The name is the key that GetConfigByName compares, so changing it changes which lookups find
    /// this entry.
    /// </summary>
    public static readonly LuaClass<ElementUIConfig> ElementUIConfig = new LuaClass<ElementUIConfig>("ElementUIConfig",
            "How one element picture is shown: its scale and offset.")
        .Field("name", c => c.name, (c, v) => c.name = v)
        .Field("scale", c => c.scale, (c, v) => c.scale = v)
        .Field("offset", c => c.offset, (c, v) => c.offset = v);

    /// <summary>
    /// The atlas is built for the text at hand, so after the text or one of these settings changes,
    /// ShowElement is the call that brings the picture up to date.
    /// </summary>
    public static readonly LuaClass<ElementText> ElementText = new LuaClass<ElementText>("ElementText",
            "Shows the elements named by the sprite tags of its text-mesh text inline, from one atlas packed for that text.")
        .Method("ShowElement", (ElementText t) => t.ShowElement(), "Fetches the text again and rebuilds its atlas.")
        .Field("ElementNameMapConfigList", t => t.ElementNameMapConfigList, (t, v) => t.ElementNameMapConfigList = v)
        .Field("ElementConfigList", t => t.ElementConfigList, (t, v) => t.ElementConfigList = v)
        .Field("SpriteScale", t => t.SpriteScale, (t, v) => t.SpriteScale = v);

    /// <summary>
    /// Decides how all four points of a BezierConfig are read, so from, to and both control points
    /// must be given in the same space.
    /// </summary>
    public static readonly LuaEnum<EBezierPosType> EBezierPosType = new(summary: "Whether a flight's points are world positions or positions relative to the parent.");

    public static readonly LuaEnum<EBezierEaseType> EBezierEaseType = new(summary: "How a flight's time is shaped.");

    /// <summary>
    /// New gives scripts a config of their own to fill in; what they leave out stays at the
    /// defaults, so an unset from starts the flight at (0, 0) and not at the object's place. The
    /// control points pull the curve without lying on it: from (0, 0) through controls (0, 8) and
    /// (8, 8) to (8, 0), the halfway point is (4, 6), because the four points weigh 1/8, 3/8, 3/8
    /// and 1/8 there.
    /// </summary>
    public static readonly LuaClass<BezierConfig> BezierConfig = new LuaClass<BezierConfig>("BezierConfig",
            "A flight along a cubic curve in the plane; fill it in and hand it to BezierMove2D:MoveTo.")
        .StaticMethod("New", () => new BezierConfig(), "Every point (0, 0), world positions, linear time.")
        .Field("control1", c => c.control1, (c, v) => c.control1 = v)
        .Field("control2", c => c.control2, (c, v) => c.control2 = v)
        .Field("to", c => c.to, (c, v) => c.to = v)
        .Field("from", c => c.from, (c, v) => c.from = v)
        .Field("posType", c => c.posType, (c, v) => c.posType = v)
        .Field("easeType", c => c.easeType, (c, v) => c.easeType = v);

    /// <summary>
    /// Starting a second flight drops the first one's arrive without calling it, so a script that
    /// waits for arrive must not start another flight on the same object in the meantime. arrive
    /// may be nil.
    /// </summary>
    public static readonly LuaClass<BezierMove2D> BezierMove2D = new LuaClass<BezierMove2D>("BezierMove2D",
            "Flies its object along a cubic curve in the plane, keeping its z.")
        .Method("MoveTo", (BezierMove2D m, BezierConfig config, float time, Action? arrive) => m.MoveTo(config, time, arrive),
            "Starts a flight from config.from lasting time seconds (0 or less lands on config.to in the next frame); arrive is called on landing. A flight under way is dropped with its arrival action.");

    /// <summary>
    /// The events must come in the order OnDown, OnDrag, OnUp. Each OnDrag works from the positions
    /// remembered by OnDown and not from the previous drag event, so a missed event does not shift
    /// the result: pointer ways of 3 and then 5 units since OnDown leave the camera moved by 5, not
    /// 8.
    /// </summary>
    public static readonly LuaClass<CameraDrag> CameraDrag = new LuaClass<CameraDrag>("CameraDrag",
            "Pans the main camera with the pointer so the world under it follows it; hand it the input surface's pointer-down, drag and pointer-up events.")
        .Method("OnDown", (CameraDrag c, PointerEventData d) => c.OnDown(d), "Remembers where the pointer and the camera start.")
        .Method("OnDrag", (CameraDrag c, PointerEventData d) => c.OnDrag(d), "Moves the camera by the pointer's way since OnDown, in world units; ignored after OnUp.")
        .Method("OnUp", (CameraDrag c, PointerEventData d) => c.OnUp(d), "Ends the drag.")
        .Method("OnCloseInput", (CameraDrag c) => c.OnCloseInput(), "Deactivates IslandInput.")
        .Field("IslandInput", c => c.IslandInput, (c, v) => c.IslandInput = v, "The input surface.");

    /// <summary>
    /// Set Radius before Init makes the group, since a later change does not reach the existing
    /// sphere. Offset is read again by UpdatePos, so changing it takes effect with the next
    /// UpdatePos. The sphere does not follow the object by itself, and an object moved without that
    /// call is judged at its old place.
    /// </summary>
    public static readonly LuaClass<CullGroupController> CullGroupController = new LuaClass<CullGroupController>("CullGroupController",
            "Switches its object off while a sphere around it is out of the main camera's view; an enabled animator keeps it on.")
        .Field("Radius", c => c.Radius, (c, v) => c.Radius = v, "Taken when the group is made.")
        .Field("Offset", c => c.Offset, (c, v) => c.Offset = v)
        .Method("Init", (CullGroupController c) => c.Init(), "Makes the group (once a camera tagged \"MainCamera\" exists) or moves its sphere, then applies the visibility.")
        .Method("UpdatePos", (CullGroupController c) => c.UpdatePos(), "Moves the sphere to the object's position plus Offset; call after moving the object.")
        .Method("PublicOnDestroy", (CullGroupController c) => c.PublicOnDestroy(), "Disposes the group.");

    /// <summary>
    /// Set Radius and Offset first, then add the spheres, then call Apply; a sphere keeps the
    /// values it was added with. With the object at (10, 0, 0) and Offset (0, 1, 0),
    /// AddBoundingSphere(2, 0, 0) puts the centre at (12, 1, 0). The reported index follows the
    /// order of adding and starts at 0, so a script that keeps its data in an ordinary Lua list
    /// needs index + 1. After Clear the numbering starts again at 0.
    /// </summary>
    public static readonly LuaClass<MultipleCullGroupController> MultipleCullGroupController = new LuaClass<MultipleCullGroupController>("MultipleCullGroupController",
            "Spheres placed relative to the object; their visibility changes in the main camera's view are reported as (0-based index, visible).")
        .Field("Radius", c => c.Radius, (c, v) => c.Radius = v, "The radius of every sphere added.")
        .Field("Offset", c => c.Offset, (c, v) => c.Offset = v, "Added to every sphere added.")
        .Method("AddBoundingSphere", (MultipleCullGroupController c, float x, float y, float z) => c.AddBoundingSphere(x, y, z),
            "Adds a sphere at (x, y, z) plus the object's position plus Offset; fixed once added.")
        .Method("Apply", (MultipleCullGroupController c, Action<int, bool>? callback) => c.Apply(callback),
            "Hands all spheres to the group (made on first use) and sets the action called with (index, visible).")
        .Method("Clear", (MultipleCullGroupController c) => c.Clear(), "Disposes the group, forgets the spheres and the action.")
        .Method("PublicOnDestroy", (MultipleCullGroupController c) => c.PublicOnDestroy(), "The same as Clear.");

    public static readonly LuaClass<ButtonSizeFitter> ButtonSizeFitter = new LuaClass<ButtonSizeFitter>("ButtonSizeFitter",
            "A button's own rectangle and its content's.")
        .Field("rectTransform", f => f.rectTransform, (f, v) => f.rectTransform = v)
        .Field("contentRectTransform", f => f.contentRectTransform, (f, v) => f.contentRectTransform = v);

    /// <summary>
    /// Because complete is not called when the element has no picture entry or the slot is gone, a
    /// script must not make its progress depend on that call alone. It also runs after a failed
    /// load, so it does not prove that a picture is showing. The settings fields should be in place
    /// before Init, which uses them to find and size the picture.
    /// </summary>
    public static readonly LuaClass<ElementInUI> ElementInUI = new LuaClass<ElementInUI>("ElementInUI",
            "A slot showing a game element's picture, offset and sized by its display settings.")
        .Method("Init", (ElementInUI e, string elementName, bool fadeIn, Action? complete) => e.Init(elementName, fadeIn, complete),
            "Finds, loads and shows the element's picture; complete runs once it has arrived or failed to (not when the element has no picture entry or the slot is gone).")
        .Method("UpdateShow", (ElementInUI e) => e.UpdateShow(), "Applies the display settings again, for example after the slot was resized.")
        .Field("content", e => e.content, (e, v) => e.content = v)
        .Field("ElementConfigList", e => e.ElementConfigList, (e, v) => e.ElementConfigList = v)
        .Field("ImageConfigList", e => e.ImageConfigList, (e, v) => e.ImageConfigList = v)
        .Field("ElementNameMapConfigList", e => e.ElementNameMapConfigList, (e, v) => e.ElementNameMapConfigList = v)
        .Field("UseConfigScaleAll", e => e.UseConfigScaleAll, (e, v) => e.UseConfigScaleAll = v);

    /// <summary>
    /// An index of 203 means parent 2 and effect 3, and 7 means parent 0 and effect 7. The factor
    /// of 100 leaves effect indices 0 to 99 for each parent; a hundredth-and-first effect could not
    /// be addressed, as 100 already means parent 1, effect 0. Both parts count from 0, unlike Lua
    /// lists.
    /// </summary>
    public static readonly LuaClass<ElementEffectPlayer> ElementEffectPlayer = new LuaClass<ElementEffectPlayer>("ElementEffectPlayer",
            "Plays one of a fixed set of effects under one of a fixed set of parents.")
        .Inherits(EngineCoreLua.Behaviour)
        .Method("PlayEffect", (ElementEffectPlayer p, int index) => p.PlayEffect(index),
            "index = parent index × 100 + effect index (0-based): instantiates that effect under that parent at its origin and starts its particles. An index outside either list raises; an empty entry does nothing.")
        .Field("Effects", p => p.Effects, (p, v) => p.Effects = v, "The effect templates.")
        .Field("EffectParents", p => p.EffectParents, (p, v) => p.EffectParents = v, "The parents' transforms.");

    /// <summary>
    /// Destruction waits for the end of the frame, so code that runs later in the same frame can
    /// still meet the object. OrNil applies to obj, the member directly before it.
    /// </summary>
    public static readonly LuaClass<DestroySceneObject> DestroySceneObject = new LuaClass<DestroySceneObject>("DestroySceneObject",
            "Removes a chosen object on request, for example from a button.")
        .Inherits(EngineCoreLua.Behaviour)
        .Method("DestroyObject", (DestroySceneObject d) => d.DestroyObject(), "Destroys obj at the end of the frame; nothing when obj is nil.")
        .Field("obj", d => d.obj, (d, v) => d.obj = v, "The object to remove.").OrNil();

    /// <summary>
    /// A miss still returns a hit record, so scripts have to test its Collider and not the result
    /// itself. Raycast2D takes a flat origin and direction, whereas Raycast2DWithLengthAndLayerMask
    /// takes a 3D ray, so the two cannot be swapped without converting the arguments.
    /// </summary>
    public static readonly LuaStaticClass RaycastWithHit = new LuaStaticClass("RaycastWithHit", typeof(RaycastWithHit),
            "Ray casts that return the hit record; its Collider is nil when nothing was hit.")
        .StaticMethod("Raycast", (Ray ray) => UI.RaycastWithHit.Raycast(ray), "Against 3D colliders, any distance, default layers.")
        .StaticMethod("RaycastWithLengthAndLayerMask", (Ray ray, float maxDistance, int layerMask) => UI.RaycastWithHit.RaycastWithLengthAndLayerMask(ray, maxDistance, layerMask))
        .StaticMethod("Raycast2D", (Vector2 origin, Vector2 direction) => UI.RaycastWithHit.Raycast2D(origin, direction), "Against 2D colliders in the plane.")
        .StaticMethod("Raycast2DWithLengthAndLayerMask", (Ray ray, float maxDistance, int layerMask) => UI.RaycastWithHit.Raycast2DWithLengthAndLayerMask(ray, maxDistance, layerMask),
            "The first 2D collider the 3D ray meets.");

    /// <summary>
    /// For a cached URL the callback runs before LoadSprite returns, so a script has to set up what
    /// the callback uses before making the call. Exactly because a failure never reaches callback,
    /// a script that shows a waiting state needs failed to end it. The limit on the side length
    /// matters beside the download limit: 4096 by 4096 pixels at 4 bytes each take 64 MiB once
    /// decoded, however small the compressed answer was.
    /// </summary>
    public static readonly LuaClass<LoadUrlImage> LoadUrlImage = new LuaClass<LoadUrlImage>("LoadUrlImage",
            "Downloads pictures by http or https URL into a cache kept for the whole run.")
        .Note("A download fails when the server gives no whole answer within the build setting \"UI.UrlImageTimeoutSeconds\" (30 s), "
            + "when the answer is larger than 8 MiB, or when it is not a PNG, JPEG, GIF or BMP picture of at most 4096 pixels a side "
            + "(the size its header declares is checked before anything is decoded; a PNG must pass its checksums). Pictures decode off "
            + "the game thread. The log line of a failure names the URL and the cause.")
        .StaticProperty("Instance", () => UI.LoadUrlImage.Instance)
        .Method("LoadSprite", (LoadUrlImage l, string url, Action<Sprite?>? callback, Action<string>? failed) => l.LoadSprite(url, callback, failed),
            "Calls back with the URL's picture, at once when cached; a failed download is logged and never calls back, but calls `failed`, when given, with its cause.");

    /// <summary>
    /// Scripts get the two counts without setters, so they can measure the mesh but not edit it
    /// through this class; UIOutline.ModifyMesh is the bound call that changes it.
    /// </summary>
    public static readonly LuaClass<VertexBuilder> VertexBuilder = new LuaClass<VertexBuilder>("VertexBuilder",
            "The mesh of an interface graphic being rebuilt, as handed to mesh effects.")
        .ReadOnlyProperty("CurrentVertexCount", b => b.CurrentVertexCount)
        .ReadOnlyProperty("CurrentIndexCount", b => b.CurrentIndexCount);

    /// <summary>
    /// OutlineWidth serves twice, as a material value and as the margin by which ModifyMesh grows
    /// the triangles, which gives the shader room to draw outside the original shape. The material
    /// receives its values when the effect is made, so a later write to either field does not by
    /// itself change the material.
    /// </summary>
    public static readonly LuaClass<UIOutline> UIOutline = new LuaClass<UIOutline>("UIOutline",
            "Outlines an interface graphic with the \"UI/Outline\" shader; colour and width reach the material when the effect is made.")
        .Method("ModifyMesh", (UIOutline o, VertexBuilder builder) => o.ModifyMesh(builder), "Grows every triangle of the mesh by OutlineWidth on each side.")
        .Field("OutlineColor", o => o.OutlineColor, (o, v) => o.OutlineColor = v)
        .Field("OutlineWidth", o => o.OutlineWidth, (o, v) => o.OutlineWidth = v);

    /// <summary>
    /// Text goes in through SetText so that the content and its shadow change together and do not
    /// show different texts for a frame.
    /// </summary>
    public static readonly LuaClass<ArtText> ArtText = new LuaClass<ArtText>("ArtText", "A warped decorative text with its shadow.")
        .Method("SetText", (ArtText t, string text) => t.SetText(text), "Sets and warps the shadow and the content in the same frame.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        EaseSlider,
        ElementNameMapConfigList,
        ElementNameMapConfig,
        ElementUIConfigList,
        ElementUIConfig,
        ElementText,
        EBezierPosType,
        EBezierEaseType,
        BezierConfig,
        BezierMove2D,
        CameraDrag,
        CullGroupController,
        MultipleCullGroupController,
        ButtonSizeFitter,
        ElementInUI,
        ElementEffectPlayer,
        DestroySceneObject,
        RaycastWithHit,
        LoadUrlImage,
        VertexBuilder,
        UIOutline,
        ArtText,
    ];
}
