using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour, a material, whether pointers can hit it, and a mesh in
/// its rect transform's space. The mesh is rebuilt only after <see cref="SetVerticesDirty"/> (or a
/// change of the rectangle's size), once per frame at most, by <see cref="OnPopulateMesh"/> followed
/// by every enabled <see cref="IMeshModifier"/> on the same object. A zero-sized rectangle draws nothing.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly List<IMeshModifier> _modifiers = [];
    private readonly List<SubMesh> _partsScratch = [];
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private Material? _material;
    private Canvas? _canvas;
    private bool _canvasKnown;
    private bool _verticesDirty = true;
    private bool _rectCheck;
    private RectangleF _builtRect;

    /// <summary>The material of graphics that name none (shader "UI/Default").</summary>
    public static Material DefaultMaterial => Run.DefaultMaterial is { IsAlive: true } ? Run.DefaultMaterial : Run.DefaultMaterial = new Material("UI/Default");

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A state tint multiplied into the mesh's colours (a selectable's pressed or hover tint), so the
    /// graphic keeps its own <see cref="Color"/> under it.
    /// </summary>
    public Color Tint
    {
        get => _tint;
        internal set
        {
            if (_tint == value)
                return;
            _tint = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Null draws with <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            _material = value;
            InvalidateDrawing();
            SetMaterialDirty();
        }
    }

    public virtual Material MaterialForRendering => _material is { IsAlive: true } material ? material : DefaultMaterial;

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture of sub-meshes that carry none; null draws untextured.</summary>
    public virtual Texture2D? MainTexture => null;

    public RectTransform RectTransform => SceneObject.RectTransform!;

    /// <summary>The nearest canvas above (or on) this graphic's object.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || _canvas is not { IsAlive: true })
            {
                _canvas = GetComponentInParent<Canvas>();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    /// <summary>The root canvas above this graphic: the one whose scale and camera apply to it.</summary>
    public Canvas? RootCanvas => Canvas?.RootCanvas;

    /// <summary>The mesh as last built.</summary>
    public UIMesh Mesh { get; } = new();

    /// <summary>Grows by one at every rebuild of the mesh.</summary>
    public int MeshVersion { get; private set; }

    public bool IsVerticesDirty => _verticesDirty;

    internal bool IsQueued { get; set; }

    internal bool IsRebuiltQueued { get; set; }

    /// <summary>The mesh in screen pixels as last drawn, with the matrix it was made from; indices as the mesh's.</summary>
    internal Vertex[] ScreenVertices { get; set; } = [];

    internal int[] ScreenIndices { get; set; } = [];

    internal Matrix4x4 ScreenMatrix { get; set; }

    internal int ScreenVersion { get; set; } = -1;

    /// <summary>Where this graphic's batches sit in the retained drawing of its canvas (valid while the drawing's epoch is <see cref="DrawEpoch"/>).</summary>
    internal CanvasDrawing? DrawOwner { get; set; }

    internal int DrawEpoch { get; set; }

    internal int DrawFirstBatch { get; set; }

    internal int DrawBatchCount { get; set; }

    internal Material? DrawMaskMaterial { get; set; }

    internal RectangleF? DrawClip { get; set; }

    /// <summary>Asks for a mesh rebuild before the next drawing.</summary>
    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        Queue();
    }

    /// <summary>The material or texture changed; the mesh stays.</summary>
    public virtual void SetMaterialDirty()
    {
    }

    /// <summary>The preferred sizes may have changed; layout controllers above re-run.</summary>
    public virtual void SetLayoutDirty()
    {
        if (IsAttached)
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetMaterialDirty();
        SetVerticesDirty();
    }

    /// <summary>Rebuilds the mesh now, dirty or not.</summary>
    public void Rebuild()
    {
        // Cleared first: a change made while the mesh is built (a listener of the text's layout) asks for the next rebuild.
        _verticesDirty = false;
        _rectCheck = false;
        var builder = SharedBuilder;
        builder.Clear();
        var rect = RectTransform.Rect;
        _builtRect = rect;
        if (rect.Width > 0 && rect.Height > 0)
        {
            OnPopulateMesh(builder);
            if (_tint != Color.White)
            {
                var tint = _tint.ToColor32();
                for (var i = 0; i < builder.CurrentVertexCount; i++)
                {
                    var vertex = builder.GetVertex(i);
                    vertex.Color *= tint;
                    builder.SetVertex(i, vertex);
                }
            }
            builder.CopyParts(_partsScratch);
            var indexCount = builder.CurrentIndexCount;
            _modifiers.Clear();
            SceneObject.GetComponents(_modifiers);
            foreach (var modifier in _modifiers)
            {
                if (modifier is not Behaviour behaviour || behaviour.IsActiveAndEnabled)
                    modifier.ModifyMesh(builder);
            }
            _modifiers.Clear();
            builder.FillMesh(Mesh, _partsScratch, indexCount);
        }
        else
        {
            Mesh.Clear();
        }
        builder.Clear();
        MeshVersion++;
        if (IsAlive)
            CanvasSystem.Of(EngineRuntime.Current).MeshRebuilt(this);
        OnRebuilt();
    }

    /// <summary>Whether the graphic accepts a hit at a screen point; the hit-test filters on its object decide.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is IRaycastFilter filter && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled)
                && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                return false;
        }
        return true;
    }

    /// <summary>Whether a screen point lies inside this graphic's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var canvas = RootCanvas;
        var world = canvas?.ScreenToWorld(screenPoint) ?? new Vector3(screenPoint, 0);
        var local = Transform.InverseTransformPoint(world);
        return RectTransform.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Fills the builder; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexBuilder builder)
    {
        var rect = RectTransform.Rect;
        var color = Color.ToColor32();
        builder.AddQuad(
            new Vertex(new Vector3(rect.X, rect.Y, 0), color, new Vector2(0, 0)),
            new Vertex(new Vector3(rect.X, rect.Y + rect.Height, 0), color, new Vector2(0, 1)),
            new Vertex(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0), color, new Vector2(1, 1)),
            new Vertex(new Vector3(rect.X + rect.Width, rect.Y, 0), color, new Vector2(1, 0)));
    }

    /// <summary>Called after each rebuild of the mesh.</summary>
    protected virtual void OnRebuilt()
    {
    }

    /// <summary>After the transform or a parent changed: whether the mesh must be rebuilt (by default, when the rectangle's size changed).</summary>
    protected virtual bool NeedsRebuildAfterTransformChange() => RectTransform.Rect.Size != _builtRect.Size;

    /// <summary>Called when the mesh must follow a transform change; the default marks it dirty.</summary>
    protected virtual void OnRectSizeChanged() => _verticesDirty = true;

    internal void RebuildIfNeeded()
    {
        if (_rectCheck)
        {
            _rectCheck = false;
            if (NeedsRebuildAfterTransformChange())
                OnRectSizeChanged();
        }
        if (_verticesDirty && SceneObject.ActiveInHierarchy && Enabled)
            Rebuild();
    }

    internal override void OnAttached()
    {
        if (SceneObject.RectTransform is null)
            SceneObject.AddComponent<RectTransform>();
        SceneObject.Transform.TransformChanged += OnTransformChanged;
    }

    protected internal override void OnEnable()
    {
        _canvasKnown = false;
        InvalidateDrawing();
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        InvalidateDrawing();
        SetLayoutDirty();
    }

    protected internal override void OnDestroy()
    {
        InvalidateDrawing();
        if (IsAttached)
            SceneObject.Transform.TransformChanged -= OnTransformChanged;
    }

    private void InvalidateDrawing() => CanvasSystem.Of(EngineRuntime.Current).InvalidateDrawing();

    private void OnTransformChanged(Transform _)
    {
        _canvasKnown = false;
        InvalidateDrawing();
        if (_rectCheck)
            return;
        _rectCheck = true;
        Queue();
    }

    private void Queue()
    {
        if (IsAlive)
            CanvasSystem.Of(EngineRuntime.Current).QueueGraphic(this);
    }

    [ThreadStatic]
    private static VertexBuilder? _sharedBuilder;

    private static VertexBuilder SharedBuilder => _sharedBuilder ??= new VertexBuilder();

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public Material? DefaultMaterial;
    }
}
