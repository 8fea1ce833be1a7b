using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Events;
using Tolvi.Engine.Scenes;
using Tolvi.Lua.Handles;

namespace Tolvi.ScriptHost;

/// <summary>
/// Gives a scene object a script: a script table of type <see cref="type"/>, made by the script runtime,
/// holding the authored references and texts under their names, and receiving the behaviour's
/// lifecycle moments as calls of its functions "Awake", "Start", "OnEnable", "OnDisable", "Update",
/// "UpdatePerSecond" and "OnDestroy". A listener authored in a document (a button's click) may call
/// any function of the table by name; it is called with the table.
/// </summary>
/// <remarks>
/// A reference to another script component is stored as that component's table, which is created then
/// if need be. References between script components must not form a cycle: a component in one is
/// refused (stays without table) with an error naming the components of the cycle.
/// </remarks>
public sealed class LuaComponent : DisposableBehaviour, IListenerTarget
{
    /// <summary>An authored text value for the table.</summary>
    public sealed class String
    {
        public string name = string.Empty;

        public string? value;
    }

    // Components whose initialisation is under way, outermost first: a script that reaches back
    // into one of them while its table is being made would otherwise recurse without end.
    private static readonly List<LuaComponent> s_initialising = [];

    // The authored fields are set by documents only.
    [Authored]
    private string? m_type = null;

    [Authored]
    private ObjectReference[]? m_objectReference = null;

    [Authored]
    private String[]? m_strings = null;

    private LuaTable? m_table;
    private LuaAction<LuaTable>? m_onAwake;
    private LuaAction<LuaTable>? m_onStart;
    private LuaAction<LuaTable>? m_onEnable;
    private LuaAction<LuaTable>? m_onDisable;
    private LuaAction<LuaTable, float>? m_onUpdate;
    private LuaAction<LuaTable>? m_onUpdatePerSecond;
    private LuaAction<LuaTable>? m_onDestroy;
    private bool m_bIsInitd;

    /// <summary>The script type name handed to the script runtime.</summary>
    public string? type => m_type;

    /// <summary>The component's table, made now if need be; null when it cannot be made or was disposed.</summary>
    public LuaTable? GetLuaTable()
    {
        Init();
        return m_table;
    }

    /// <summary>Calls the table's function <paramref name="funName"/> with the table, if both exist.</summary>
    public void Call(string funName)
    {
        if (m_table is null)
            return;
        using var function = m_table.Get<LuaAction<LuaTable>>(funName);
        function?.Invoke(m_table);
    }

    public bool InvokeListener(string method)
    {
        if (GetLuaTable() is not { } table)
            return false;
        using var function = table.Get<LuaAction<LuaTable>>(method);
        if (function is null)
            return false;
        function.Invoke(table);
        return true;
    }

    /// <summary>
    /// Replaces the value of the first object entry named <paramref name="name"/> (an engine object, else
    /// null), or else of the first text entry of that name (a text, else null), in the entries and in
    /// the table. A script component is stored as the component here, not as its table.
    /// </summary>
    public void SetValueForName<T>(string name, T value)
    {
        if (m_objectReference is not null)
        {
            foreach (var entry in m_objectReference)
            {
                if (entry is null || entry.name != name)
                    continue;
                entry.value = value as EngineObject;
                m_table?.Set(name, entry.value);
                return;
            }
        }
        if (m_strings is not null)
        {
            foreach (var entry in m_strings)
            {
                if (entry is null || entry.name != name)
                    continue;
                entry.value = value as string;
                m_table?.Set(name, entry.value);
                return;
            }
        }
    }

    /// <summary>Calls "OnDestroy" and drops the table and its functions; the component never makes another table.</summary>
    public override void LuaDispose()
    {
        try
        {
            m_onDestroy?.Invoke(m_table!);
        }
        finally
        {
            Drop(ref m_onAwake);
            Drop(ref m_onStart);
            Drop(ref m_onEnable);
            Drop(ref m_onDisable);
            Drop(ref m_onUpdatePerSecond);
            Drop(ref m_onDestroy);
            m_onUpdate?.Dispose();
            m_onUpdate = null;
            m_table?.Dispose();
            m_table = null;
        }
    }

    /// <summary>Authoring operation; does nothing at run time.</summary>
    public void SetType()
    {
    }

    /// <summary>Authoring operation; does nothing at run time.</summary>
    public bool AddObjectReference() => true;

    /// <summary>Authoring operation; does nothing at run time.</summary>
    public bool ClearNone() => true;

    /// <summary>Authoring operation; does nothing at run time.</summary>
    public bool PrintAll() => true;

    protected override void Awake()
    {
        Init();
        m_onAwake?.Invoke(m_table!);
    }

    protected override void OnEnable()
    {
        m_onEnable?.Invoke(m_table!);
        if (m_onUpdatePerSecond is not null && EngineObject.Exists(LuaManager.Instance))
            LuaManager.Instance!.RegisterUpdatePerSecond(UpdatePerSecond);
    }

    protected override void Start() => m_onStart?.Invoke(m_table!);

    protected override void Update()
    {
        if (m_onUpdate is null)
            return;
        Init();
        m_onUpdate.Invoke(m_table!, Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        m_onDisable?.Invoke(m_table!);
        if (m_onUpdatePerSecond is not null && EngineObject.Exists(LuaManager.Instance))
            LuaManager.Instance!.UnregisterUpdatePerSecond(UpdatePerSecond);
    }

    private void UpdatePerSecond()
    {
        if (m_onUpdatePerSecond is null)
            return;
        Init();
        m_onUpdatePerSecond.Invoke(m_table!);
    }

    private void Init()
    {
        if (m_bIsInitd)
            return;
        if (string.IsNullOrEmpty(m_type))
        {
            Log.Error($"lua type is not specified on {this}");
            return;
        }
        var manager = LuaManager.Instance;
        if (!EngineObject.Exists(manager) || !manager!.Initialized)
        {
            Log.Error($"luaManager hasn't initialized when init {this}.");
            return;
        }
        if (s_initialising.Contains(this))
        {
            Log.Error($"script component {this} was asked for its table while the table is being made: {Chain(s_initialising, this)}");
            return;
        }
        if (FindCycle() is { } cycle)
        {
            Log.Error($"reference cycle between script components, not initialised: {Chain(cycle, this)}");
            return;
        }

        s_initialising.Add(this);
        try
        {
            var table = manager.CreateLuaComponentByName(SceneObject, m_type);
            if (table is null)
            {
                Log.Error($"CreateLuaComponentByName gave no table for {this} (type {m_type})");
                return;
            }
            m_table = table;
            StoreReferences(table);
            m_onAwake = table.Get<LuaAction<LuaTable>>("Awake");
            m_onStart = table.Get<LuaAction<LuaTable>>("Start");
            m_onEnable = table.Get<LuaAction<LuaTable>>("OnEnable");
            m_onDisable = table.Get<LuaAction<LuaTable>>("OnDisable");
            m_onUpdate = table.Get<LuaAction<LuaTable, float>>("Update");
            m_onUpdatePerSecond = table.Get<LuaAction<LuaTable>>("UpdatePerSecond");
            m_onDestroy = table.Get<LuaAction<LuaTable>>("OnDestroy");
            m_bIsInitd = true;
        }
        finally
        {
            s_initialising.Remove(this);
        }
    }

    private void StoreReferences(LuaTable table)
    {
        if (m_objectReference is not null)
        {
            foreach (var entry in m_objectReference)
            {
                if (entry is null)
                    continue;
                if (entry.value is ReferenceContainer { IsNeedSetValueToLua: true } container && EngineObject.Exists(container))
                {
                    foreach (var inner in container.ObjReference ?? [])
                    {
                        if (inner is not null)
                            Store(table, inner);
                    }
                }
                else
                {
                    Store(table, entry);
                }
            }
        }
        if (m_strings is not null)
        {
            foreach (var entry in m_strings)
            {
                if (entry is not null)
                    table.Set(entry.name, entry.value);
            }
        }
    }

    private static void Store(LuaTable table, ObjectReference entry)
    {
        if (entry.value is LuaComponent component && EngineObject.Exists(component))
            table.Set(entry.name, component.GetLuaTable());
        else
            table.Set(entry.name, entry.value);
    }

    /// <summary>Script components this one would initialise while storing its references.</summary>
    private IEnumerable<LuaComponent> Referenced()
    {
        if (m_objectReference is null)
            yield break;
        foreach (var entry in m_objectReference)
        {
            if (entry?.value is ReferenceContainer { IsNeedSetValueToLua: true } container && EngineObject.Exists(container))
            {
                foreach (var inner in container.ObjReference ?? [])
                {
                    if (inner?.value is LuaComponent nested && EngineObject.Exists(nested))
                        yield return nested;
                }
            }
            else if (entry?.value is LuaComponent component && EngineObject.Exists(component))
            {
                yield return component;
            }
        }
    }

    /// <summary>
    /// A path of not yet initialised components from this one back to itself, or null. Only those
    /// recurse: an initialised component's table already exists.
    /// </summary>
    private List<LuaComponent>? FindCycle()
    {
        var path = new List<LuaComponent> { this };
        var visited = new HashSet<LuaComponent>(ReferenceEqualityComparer.Instance) { this };
        return Walk(this) ? path : null;

        bool Walk(LuaComponent from)
        {
            foreach (var next in from.Referenced())
            {
                if (ReferenceEquals(next, this))
                    return true;
                if (next.m_bIsInitd || !visited.Add(next))
                    continue;
                path.Add(next);
                if (Walk(next))
                    return true;
                path.RemoveAt(path.Count - 1);
            }
            return false;
        }
    }

    private static string Chain(IEnumerable<LuaComponent> components, LuaComponent last) =>
        string.Join(" -> ", components.Append(last).Select(c => c.ToString()));

    private static void Drop(ref LuaAction<LuaTable>? function)
    {
        function?.Dispose();
        function = null;
    }
}
