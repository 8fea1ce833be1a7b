using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Culling;
using Tolvi.Engine.Rendering;

namespace Tolvi.UI;

/// <summary>
/// Any number of spheres, placed by scripts relative to the object, whose visibility changes in the
/// main camera's view are reported to a script action as (sphere index, visible).
/// </summary>
public sealed class MultipleCullGroupController : Behaviour
{
    public float Radius = 1;

    public Vector3 Offset;

    public CullingGroup? m_cullingGroup;

    public List<BoundingSphere> m_boundingSpheres = [];

    public Camera? m_cam;

    public Action<int, bool>? m_callback;

    // The group reads this array for as long as it uses it.
    private BoundingSphere[] _handed = [];

    protected override void OnDestroy() => PublicOnDestroy();

    public void AddBoundingSphere(float x, float y, float z) =>
        m_boundingSpheres.Add(new BoundingSphere(new Vector3(x, y, z) + SceneObject.Transform.Position + Offset, Radius));

    public void Apply(Action<int, bool>? callback)
    {
        if (m_cullingGroup is null)
        {
            if (!Exists(m_cam))
                m_cam = MainCamera.Find();
            m_cullingGroup = new CullingGroup { TargetCamera = m_cam, OnStateChanged = OnStateChanged };
        }
        _handed = [.. m_boundingSpheres];
        m_cullingGroup.SetBoundingSpheres(_handed);
        m_cullingGroup.SetBoundingSphereCount(_handed.Length);
        m_callback = callback;
    }

    public void Clear()
    {
        m_cullingGroup?.Dispose();
        m_cullingGroup = null;
        m_boundingSpheres.Clear();
        _handed = [];
        m_callback = null;
    }

    public void PublicOnDestroy() => Clear();

    private void OnStateChanged(CullingGroupEvent e) => m_callback?.Invoke(e.Index, e.IsVisible);
}
