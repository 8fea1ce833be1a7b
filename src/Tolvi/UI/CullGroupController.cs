using Tolvi.Engine.Animation;
using Tolvi.Engine.Core;
using Tolvi.Engine.Culling;
using System.Numerics;

namespace Tolvi.UI;

/// <summary>
/// Switches its scene object off while one sphere around it is outside the main camera's view, and
/// on again when it comes back; an enabled animator keeps the object on. Scripts call
/// <see cref="UpdatePos"/> after moving the object.
/// </summary>
public sealed class CullGroupController : Behaviour
{
    public float Radius = 1;

    public Vector3 Offset;

    public CullingGroup? mGroup;

    public BoundingSphere[]? mSpheres;

    public Animator? mAnimator;

    protected override void Awake() => mAnimator = SceneObject.GetComponent<Animator>();

    protected override void OnDestroy() => PublicOnDestroy();

    /// <summary>Creates the group on the first call (once a main camera exists), else moves the sphere; then applies the visibility.</summary>
    public void Init()
    {
        if (mGroup is null)
        {
            if (MainCamera.Find() is not { } camera)
                return;
            mGroup = new CullingGroup { TargetCamera = camera };
            mSpheres = [new BoundingSphere(SceneObject.Transform.Position + Offset, Radius)];
            mGroup.SetBoundingSpheres(mSpheres);
            mGroup.SetBoundingSphereCount(1);
            mGroup.OnStateChanged = OnStateChanged;
        }
        else
        {
            UpdatePos();
        }
        UpdateState();
    }

    public void UpdatePos()
    {
        if (mSpheres is { Length: > 0 })
            mSpheres[0].Position = SceneObject.Transform.Position + Offset;
    }

    public void UpdateState()
    {
        if (mGroup is not null)
            SetCullVisible(mGroup.IsVisible(0));
    }

    public void PublicOnDestroy()
    {
        mGroup?.Dispose();
        mGroup = null;
        mSpheres = null;
    }

    private void OnStateChanged(CullingGroupEvent e) => SetCullVisible(e.IsVisible);

    private void SetCullVisible(bool visible)
    {
        if (!Exists(SceneObject))
            return;
        if (visible)
            SceneObject.SetActive(true);
        else if (!Exists(mAnimator) || !mAnimator!.Enabled)
            SceneObject.SetActive(false);
    }
}
