using Slingtown.Engine;

/// <summary>
/// Makes the camera on its own object show exactly what another camera shows (for one that draws other
/// layers over the game view). Put it after the copied camera in the scene so it copies this frame's pose.
/// </summary>
public sealed class CameraCopy : Component
{
    public Camera? cameraToCopy;
    Camera? own;

    protected override void OnAfterFrame()
    {
        if (!cameraToCopy.Alive()) return;
        var from = cameraToCopy.Transform;
        Transform.SetPositionAndRotation(from.Position, from.Rotation);
        Transform.LocalScale = from.LocalScale;
        own ??= GetComponent<Camera>();
        if (own.Alive()) own.fieldOfView = cameraToCopy.fieldOfView;
    }
}
