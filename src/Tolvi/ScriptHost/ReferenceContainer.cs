using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;

namespace Tolvi.ScriptHost;

/// <summary>
/// A reusable bundle of named references: looked up by name, or, with <see cref="IsNeedSetValueToLua"/>,
/// spread into the table of a script component that refers to the container.
/// </summary>
public sealed class ReferenceContainer : Behaviour
{
    /// <summary>True: the entries go into the referring script component's table and no lookup dictionary is built.</summary>
    public bool IsNeedSetValueToLua;

    [Authored]
    private ObjectReference[]? m_objectReference;

    // Rebuilt before every lookup, so that it follows entries changed since.
    private Dictionary<string, EngineObject?>? m_ObjRefDic;

    public ObjectReference[]? ObjReference => m_objectReference;

    /// <summary>Builds the lookup dictionary; a later entry of a name replaces an earlier one.</summary>
    public void Init()
    {
        if (IsNeedSetValueToLua)
            return;
        if (m_ObjRefDic is null)
            m_ObjRefDic = [];
        else
            m_ObjRefDic.Clear();
        if (m_objectReference is null)
            return;
        foreach (var entry in m_objectReference)
        {
            // A null name can never be looked up.
            if (entry?.name is { } name)
                m_ObjRefDic[name] = entry.value;
        }
    }

    /// <summary>The engine object stored under <paramref name="strName"/>, or null.</summary>
    public EngineObject? GetObjRefByName(string? strName)
    {
        Init();
        if (string.IsNullOrEmpty(strName) || m_ObjRefDic is null)
            return null;
        return m_ObjRefDic.GetValueOrDefault(strName);
    }

    /// <summary>Clears every entry and drops the array.</summary>
    public void ClearReference()
    {
        if (m_objectReference is not null)
            Array.Clear(m_objectReference);
        m_objectReference = null;
    }

    /// <summary>Authoring operation; does nothing at run time.</summary>
    public bool AddObjectReference() => true;

    /// <summary>Authoring operation; does nothing at run time.</summary>
    public bool ClearNone() => true;

    /// <summary>Authoring operation; does nothing at run time.</summary>
    public bool PrintAll() => true;

    protected override void Awake() => Init();
}
