using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The game camera's framing of each shot: a glide to its offset from a new car, hanging behind the car
/// while it is aimed, following a flying car by its follow factor (so it slows, stops and falls back as a
/// building comes up), and in the final replay drifting over the level's cars while it looks at the town.
/// </summary>
/// <remarks>
/// Runs after every frame's updates, before the camera's own <see cref="ReplayableObject"/> (put this
/// component first on the camera), so the recording holds the pose set here in the same frame. Between
/// StartRewind and FinishedRewind it is disabled and the recording moves the camera.
/// </remarks>
public sealed class CameraFollow : Component, AutoRegisterModule
{
    /// <summary>Pitch of the camera while the car is aimed, in degrees (nose down).</summary>
    public const float AimPitch = 15f;
    /// <summary>Length of the glide to a new car, in seconds.</summary>
    public const float GlideSeconds = 1f;

    [RuntimeState] public CarController? follow;
    [RuntimeState] public readonly List<SceneObject> finalReplayFollowList = new();
    [RuntimeState] public Vector3 finalReplayStartPoint;
    [RuntimeState] public Vector3 finalReplayLookPosition;
    [RuntimeState] public bool finalReplayFollow;
    [RuntimeState] public Camera? cam;
    [RuntimeState] public Vector3 prevFollowPosition;
    /// <summary>Field of view while the follow factor is 1 or more, degrees.</summary>
    public float defaultFOV = 60f;
    /// <summary>Field of view while the follow factor is 0 or less, degrees.</summary>
    public float maxFOV = 80f;
    [RuntimeState] public Vector3 localPosition;
    [RuntimeState] public Vector3 startingOffset;
    [RuntimeState] public Quaternion startingRotation = Quaternion.Identity;

    Action? onStartRewind, onFinishedRewind;

    protected override void OnCreate()
    {
        startingOffset = Transform.Position;
        startingRotation = Transform.Rotation;
        cam = GetComponent<Camera>();
        var events = Modules.EventsSystem;
        if (events == null)
        {
            Log.Error("CameraFollow: no event bus; the camera keeps following during rewinds.");
            return;
        }
        onStartRewind = () => Enabled = false;
        onFinishedRewind = () => Enabled = true;
        events.AddAction(EventsIds.StartRewind, onStartRewind);
        events.AddAction(EventsIds.FinishedRewind, onFinishedRewind);
    }

    protected override void OnDestroy()
    {
        var events = Modules.EventsSystem;
        if (events == null) return;
        if (onStartRewind != null) events.RemoveAction(EventsIds.StartRewind, onStartRewind);
        if (onFinishedRewind != null) events.RemoveAction(EventsIds.FinishedRewind, onFinishedRewind);
    }

    /// <summary>Follows a new car: glides to the starting offset from it and back to the starting rotation.</summary>
    public void SetupForCar(CarController car)
    {
        follow = car;
        finalReplayFollowList.Add(car.SceneObject);
        localPosition = startingOffset;
        prevFollowPosition = car.Transform.Position;
        Tween.Cancel(Transform);
        // Behind a car that starts turned (its slingshot faces the town), turned with it, as while aiming.
        var f = car.Transform.Forward;
        var yaw = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg : 0f;
        var turn = MathX.Euler(0, yaw, 0);
        Tween.Move(Transform, car.Transform.Position + Vector3.Transform(startingOffset, turn), GlideSeconds, Ease.InOut);
        Tween.Rotate(Transform, MathX.ToEuler(turn * startingRotation), GlideSeconds, Ease.InOut);
    }

    public void ClearReplayList()
    {
        finalReplayFollowList.Clear();
        finalReplayFollow = false;
    }

    /// <summary>Starts the final-replay framing; the camera's own recording is dropped so it does not fight it.</summary>
    public void FinalReplay()
    {
        var replay = GetComponent<ReplayableObject>();
        if (replay != null)
        {
            replay.KeepReplay = false;
            replay.ResetReplay();
        }
        finalReplayFollow = true;
        finalReplayStartPoint = Transform.Position;
    }

    protected override void OnAfterFrame()
    {
        if (!follow.Alive()) return;
        var car = follow;
        var t = Transform;

        if (finalReplayFollow)
        {
            var centre = Vector3.Zero;
            var k = 0;
            foreach (var o in finalReplayFollowList)
            {
                if (!o.Alive()) continue;
                centre += o.Transform.Position;
                k++;
            }
            if (k > 0) centre /= k;
            var target = (centre + localPosition * MathF.Sqrt(k)) * 0.9f + finalReplayStartPoint * (1f - 0.9f);
            t.Position = Vector3.Lerp(t.Position, target, 0.03f);
            t.LookAt(finalReplayLookPosition);
            return;
        }

        var carPosition = car.Transform.Position;
        switch (car.state)
        {
            case eCarState.Slingshot:
            case eCarState.SlingshotReleased:
                var p = car.Transform.TransformPoint(localPosition);
                t.Position = new Vector3(p.X, carPosition.Y + startingOffset.Y, p.Z);
                prevFollowPosition = carPosition;
                t.Rotation = MathX.Euler(AimPitch, car.Transform.EulerAngles.Y, 0);
                break;
            case eCarState.Flying:
                t.Position += (carPosition - prevFollowPosition) * car.followStrength;
                prevFollowPosition = carPosition;
                break;
        }
        if (cam.Alive()) cam.fieldOfView = MathX.Lerp(maxFOV, defaultFOV, car.followStrength);
    }
}
