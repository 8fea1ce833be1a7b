/*
 * Update refreshes the pixel-to-world scale, OnDown records the camera and pointer positions,
 * OnDrag places the camera from that pair, and OnUp clears it.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;

namespace Tolvi.UI;

/// <summary>Pans the main camera with the pointer, so that the world under the finger follows it.</summary>
public sealed class CameraDrag : Behaviour
{
    public Vector2 mStartTouchPos;

    public Vector3 mStartCameraPos;

    /// <summary>Screen pixels per world unit.</summary>
    public float mScreenFactor;

    public SceneObject? IslandInput;

    protected override void Update()
    {
        if (MainCamera.Find() is { OrthographicSize: > 0 } camera)
            mScreenFactor = Screen.Height * 0.5f / camera.OrthographicSize;
    }

    public void OnDown(PointerEventData eventData)
    {
        if (MainCamera.Find() is not { } camera)
            return;
        mStartCameraPos = camera.SceneObject.Transform.Position;
        mStartTouchPos = eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // A zero start position stands for no press held, so drags after OnUp are ignored.
        if (mStartTouchPos == Vector2.Zero || !(mScreenFactor > 0) || MainCamera.Find() is not { } camera)
            return;
        // With screen height 1000 and orthographic size 5 the factor is 100: dragging 200 pixels
        // right moves the camera 2 units left.
        var d = (eventData.Position - mStartTouchPos) / mScreenFactor;
        // Offsets from the position at the press, so successive drag events do not accumulate; z
        // stays unchanged.
        camera.SceneObject.Transform.Position = mStartCameraPos - new Vector3(d, 0);
    }

    public void OnUp(PointerEventData eventData)
    {
        mStartTouchPos = Vector2.Zero;
        mStartCameraPos = Vector3.Zero;
    }

    public void OnCloseInput()
    {
        if (Exists(IslandInput))
            IslandInput!.SetActive(false);
    }
}
