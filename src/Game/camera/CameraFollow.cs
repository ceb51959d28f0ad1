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

    /// <summary>Designer switch: while the car waits and is aimed, the camera tips up and backs off until every standing building fits between the HUD's bands.</summary>
    public bool frameTown;
    /// <summary>Shares of the screen's height the HUD takes at the top and at the bottom; the town is framed between them.</summary>
    public float hudTop = 0.15f, hudBottom = 0.13f;
    /// <summary>Designer switch: the follow camera never comes nearer a building than <see cref="wallDistance"/>, nor behind one, and after the hit it turns to keep the blast in the picture.</summary>
    public bool keepClearOfWalls;
    public float wallDistance = 8f;
    /// <summary>How fast the camera turns to the blast after a hit (per second, of the angle left).</summary>
    public float turnToHit = 2.5f;
    /// <summary>Designer switch: the final replay backs off until every building of the town is in the picture.</summary>
    public bool frameFinalReplay;
    /// <summary>Designer switch: the first car of a level is met by a fly-over from above the town to the slingshot; a press skips it. Never with the autoplay bot.</summary>
    public bool flyOver;
    public float flyOverSeconds = 3.5f;
    /// <summary>Height of the fly-over's start above the town's centre, and how far before it (towards the slingshot).</summary>
    public float flyOverHeight = 55f, flyOverBack = 10f;
    /// <summary>Sound effect of the fly-over's swoop, centred on its fastest moment (empty: none), and its volume.</summary>
    public string flyOverSfx = "whoosh";
    public float flyOverSfxVolume = 0.7f;

    /// <summary>The level's buildings and their boxes, taken when its first car is set up (before any falls).</summary>
    readonly List<(FracturedParent building, Bounds box)> _town = new();
    SequenceHandle? _flyOver;
    Vector3 _hitLook;

    public bool FlyingOver => _flyOver is { IsRunning: true };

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
        if (finalReplayFollowList.Count == 1 || _town.Count == 0) TakeTown();
        Tween.Cancel(Transform);
        if (_flyOver is { IsRunning: true }) StopSequence(_flyOver);
        // Behind a car that starts turned (its slingshot faces the town), turned with it, as while aiming.
        var f = car.Transform.Forward;
        var yaw = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg : 0f;
        var yawTurn = MathX.Euler(0, yaw, 0);
        var to = car.Transform.Position + Vector3.Transform(startingOffset, yawTurn);
        var turn = yawTurn * startingRotation;
        if (frameTown) FrameAim(car.Transform.Position, ref to, ref turn, MathX.ToEuler(startingRotation).X);
        if (flyOver && finalReplayFollowList.Count == 1 && _town.Count > 0 && !AutoplayRunning())
        {
            _flyOver = StartSequence(FlyOver(car, to, turn));
            return;
        }
        Tween.Move(Transform, to, GlideSeconds, Ease.InOut);
        Tween.Rotate(Transform, MathX.ToEuler(turn), GlideSeconds, Ease.InOut);
    }

    public void ClearReplayList()
    {
        finalReplayFollowList.Clear();
        finalReplayFollow = false;
        _town.Clear();
        if (_flyOver is { IsRunning: true }) StopSequence(_flyOver);
    }

    void TakeTown()
    {
        _town.Clear();
        var manager = Modules.Get<FracturedDestructiblesManager>();
        if (manager == null) return;
        foreach (var fp in manager.fracturedParents)
        {
            if (!fp.Alive()) continue;
            Bounds? box = null;
            foreach (var c in fp.GetComponents<Collider>())
            {
                var cb = c.Bounds;
                if (box == null) box = cb;
                else { var u = box.Value; u.Encapsulate(cb); box = u; }
            }
            _town.Add((fp, box ?? new Bounds(fp.Transform.Position, Vector3.One)));
        }
    }

    static bool AutoplayRunning()
    {
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.GetComponent<AutoplayBot>() != null) return true;
        foreach (var root in EngineRuntime.Current.Scenes.Persistent.RootObjects)
            if (root.GetComponent<AutoplayBot>() != null) return true;
        return false;
    }

    /// <summary>From above the town, looking down on it, round to the aiming pose; a press (the car grabbed) ends it at once.</summary>
    System.Collections.IEnumerator FlyOver(CarController car, Vector3 to, Quaternion turn)
    {
        var centre = Vector3.Zero;
        foreach (var (_, box) in _town) centre += box.Center;
        centre /= _town.Count;
        var towards = to - centre;
        towards.Y = 0;
        towards = towards.LengthSquared() > 1e-6f ? Vector3.Normalize(towards) : -Vector3.UnitZ;
        var from = centre + towards * flyOverBack + Vector3.UnitY * flyOverHeight;
        var fromTurn = MathX.LookRotation(centre - from);
        float t = 0;
        // The camera moves fastest half way; the whoosh swells to its loudest there.
        float whooshAt = flyOverSeconds / 2 - 0.25f;
        bool whooshed = flyOverSfx.Length == 0;
        while (t < flyOverSeconds && car.Alive() && car.state == eCarState.Ready)
        {
            if (!whooshed && t >= whooshAt) { whooshed = true; Modules.Audio?.PlaySfx(flyOverSfx, flyOverSfxVolume, 0.95f, 1.05f); }
            var u = t / flyOverSeconds;
            var e = u * u * (3 - 2 * u);
            // Along a bow: high over the town first, then down behind the slingshot.
            var p = Vector3.Lerp(from, to, e) + Vector3.UnitY * (MathF.Sin(e * MathF.PI) * flyOverHeight * 0.15f);
            Transform.SetPositionAndRotation(p, Quaternion.Slerp(fromTurn, turn, e * e));
            t += Time.DeltaTime;
            yield return WaitFrame.Instance;
        }
        Transform.SetPositionAndRotation(to, turn);
    }

    /// <summary>
    /// Tips the aiming pose up (never below its designed pitch's floor) and backs it off along the aim until
    /// the standing buildings' tops sit under the top band and the car and the town's feet above the bottom
    /// one. A point's place on screen, up and down, is its elevation seen from the camera plus the pitch,
    /// whatever its place left and right, so each try costs one angle per corner.
    /// </summary>
    void FrameAim(Vector3 carPosition, ref Vector3 position, ref Quaternion rotation, float pitch)
    {
        if (_town.Count == 0 || !cam.Alive()) return;
        var yaw = MathX.ToEuler(rotation).Y;
        var forward = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, yaw, 0));
        var tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
        var top = MathF.Atan((1 - 2 * hudTop) * tanHalf) * MathX.Rad2Deg;
        var bottom = MathF.Atan((1 - 2 * hudBottom) * tanHalf) * MathX.Rad2Deg;
        for (int step = 0; step < 24; step++)
        {
            var p = position - forward * (2f * step);
            float highest = float.NegativeInfinity, lowest = Elevation(carPosition - p, forward);
            bool any = false;
            foreach (var (fp, box) in _town)
            {
                if (!fp.Alive() || fp.hitsToDestroy <= 0) continue;
                any = true;
                for (int i = 0; i < 8; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                    var e = Elevation(c - p, forward);
                    if (e > highest) highest = e;
                    if (e < lowest) lowest = e;
                }
            }
            if (!any) return;
            float most = top - highest, least = -bottom - lowest; // the pitch may be no more than most, no less than least
            if (least <= most || step == 23)
            {
                position = p;
                rotation = MathX.Euler(Math.Clamp(pitch, least, Math.Max(least, most)), yaw, 0);
                return;
            }
        }
    }

    static float Elevation(Vector3 d, Vector3 forward)
    {
        var depth = MathF.Max(0.5f, Vector3.Dot(d, forward));
        return MathF.Atan2(d.Y, depth) * MathX.Rad2Deg;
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
            if (frameFinalReplay) target = BackOffToFrameTown(target);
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
                var at = new Vector3(p.X, carPosition.Y + startingOffset.Y, p.Z);
                var turn = MathX.Euler(AimPitch, car.Transform.EulerAngles.Y, 0);
                if (frameTown) FrameAim(carPosition, ref at, ref turn, AimPitch);
                t.SetPositionAndRotation(at, turn);
                prevFollowPosition = carPosition;
                break;
            case eCarState.Flying:
                t.Position += (carPosition - prevFollowPosition) * car.followStrength;
                prevFollowPosition = carPosition;
                if (keepClearOfWalls) KeepClear(carPosition);
                _hitLook = carPosition;
                break;
            case eCarState.Collision when keepClearOfWalls:
                // The blast stays in the picture: turn to it, a little above the middle of the screen. On the
                // wall clock, so the turn shows during the hit's slow motion too.
                var dt = Time.UnscaledDeltaTime;
                _hitLook = Vector3.Lerp(_hitLook, carPosition, 1 - MathF.Exp(-4f * dt));
                var look = MathX.LookRotation(_hitLook + Vector3.UnitY * 2f - t.Position);
                t.Rotation = Quaternion.Slerp(t.Rotation, look, 1 - MathF.Exp(-turnToHit * dt));
                break;
        }
        if (cam.Alive()) cam.fieldOfView = MathX.Lerp(maxFOV, defaultFOV, car.followStrength);
    }

    /// <summary>Out of walls and out from behind them: the car's side of any building face between it and the camera, and at least <see cref="wallDistance"/> from the faces around.</summary>
    void KeepClear(Vector3 carPosition)
    {
        var t = Transform;
        var d = t.Position - carPosition;
        var len = d.Length();
        if (len > 1e-3f && Physics.Raycast(carPosition, d / len, len + wallDistance, GameLayers.BuildingsMask, out var block))
            t.Position = block.Point + block.Normal * wallDistance;
        var pos = t.Position;
        // Twice round: a push off one face can bring another within reach (a corner).
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < ClearDirections.Length; i++)
                if (Physics.Raycast(pos, ClearDirections[i], wallDistance, GameLayers.BuildingsMask, out var near))
                {
                    // Out along the face's normal, by what the camera lacks of the distance to the face's plane.
                    var toPlane = near.Distance * MathF.Max(0f, -Vector3.Dot(ClearDirections[i], near.Normal));
                    if (toPlane < wallDistance) pos += near.Normal * (wallDistance - toPlane);
                }
        t.Position = pos;
    }

    /// <summary>The 26 directions to the faces, edges and corners of a cube: rays a sphere's worth round the camera.</summary>
    static readonly Vector3[] ClearDirections = MakeClearDirections();

    static Vector3[] MakeClearDirections()
    {
        var list = new List<Vector3>(26);
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) list.Add(Vector3.Normalize(new Vector3(x, y, z)));
        return list.ToArray();
    }

    /// <summary>The replay's drift target, moved back from the town's middle until every building's box is on screen.</summary>
    Vector3 BackOffToFrameTown(Vector3 target)
    {
        if (_town.Count == 0 || !cam.Alive()) return target;
        var look = finalReplayLookPosition;
        var away = target - look;
        var tanV = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
        var size = Camera.ScreenSize;
        var tanH = tanV * (size.Y > 0 ? size.X / size.Y : 16f / 9f);
        for (int step = 0; step < 30; step++)
        {
            var p = look + away * (1 + 0.1f * step);
            var inverse = Quaternion.Inverse(MathX.LookRotation(look - p));
            bool fits = true;
            foreach (var (_, box) in _town)
            {
                for (int i = 0; i < 8 && fits; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                    var v = Vector3.Transform(c - p, inverse);
                    if (v.Z < 1f || MathF.Abs(v.X) > v.Z * tanH * 0.92f || v.Y > v.Z * tanV * (1 - 2 * hudTop) || v.Y < -v.Z * tanV * (1 - 2 * hudBottom)) fits = false;
                }
                if (!fits) break;
            }
            if (fits) return p;
        }
        return look + away * 4f;
    }
}
