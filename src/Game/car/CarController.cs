using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The car of one shot, on the root of the car template (with a rigid body, a collider and a
/// <see cref="ReplayableObject"/>). This half flies it: it follows the slingshot's path exactly and in real
/// time, boosts straight along its nose at the launch speed times the boost power while the player holds a
/// touch (steered by dragging, limited by fuel), and flies on freely under physics after a boost
/// (<see cref="CarFlight"/> has the rules). Contacts and the
/// explosion live in the other half of the class.
/// </summary>
public sealed partial class CarController : Component
{
    /// <summary>Reach of the look-ahead ray that slows the camera as a building comes up.</summary>
    public const float LookAheadDistance = 50f;

    /// <summary>Boost flames: played while boosting.</summary>
    public ParticleSystem[] boosts = Array.Empty<ParticleSystem>();
    [RuntimeState] public float flightTime;
    [RuntimeState] public int flightIndex;
    [RuntimeState] public bool useFlightPath;
    [RuntimeState] public Rigidbody? rb;
    [RuntimeState] public bool manualRotation;
    [RuntimeState] public eCarState state = eCarState.Ready;
    /// <summary>Launch speed of the path: the boost's speed at power 1, and the speed cap in free flight; 0 means no cap.</summary>
    [RuntimeState] public float maxVelocity;
    /// <summary>Camera follow factor; falls once a building lies ahead.</summary>
    [RuntimeState] public float followStrength = 1f;
    [RuntimeState] public float maxBoostFuel;
    [RuntimeState] public float currentBoostFuel;
    /// <summary>The boost-power upgrade: the boost flies at the launch speed times this.</summary>
    [RuntimeState] public float boostPower = 1f;
    [RuntimeState] public bool boosting;
    [RuntimeState] public float boostingHaticTimer;
    [RuntimeState] public SlingShot? slingShot;
    [RuntimeState] public ReplayableObject? replayableObject;
    sealed class Cars { internal int Counter; }

    /// <summary>Cars started since the game (its runtime) began; numbers the cars' names.</summary>
    public static int counter
    {
        get => EngineRuntime.CurrentOrNull?.Service<Cars>().Counter ?? 0;
        set => EngineRuntime.Current.Service<Cars>().Counter = value;
    }
    /// <summary>When set, the boost does not steer.</summary>
    public bool disableBoostControls;
    /// <summary>The trail actually flown: the car's position at every physics step while flying.</summary>
    [RuntimeState] public readonly List<Vector3> previewPoints = new();
    /// <summary>The path received at release: the slingshot's own node list.</summary>
    [RuntimeState] public List<SlingshotPreviewNode>? slingshotPath;
    /// <summary>Euler angles at the start of the current boost, x and y in (−180, 180].</summary>
    [RuntimeState] public Vector3 boostAngles;

    readonly EventSubscriptions _subscriptions = new();

    public void SetSlingshot(SlingShot? s) => slingShot = s;

    /// <summary>Designer switch: an earlier car waiting for its replay to start sits on its slingshot as the
    /// live car does, not tipped back in the pulled pouch of its release.</summary>
    public bool restOnSlingshot = true;

    // After the recording has placed the car (its replayable object comes first on the car): only the
    // picture changes, the recording and the clock do not. The slingshot rests with it, and takes its aim
    // back as the replay starts, so the pull and the launch replay as they were.
    protected override void OnAfterFrame()
    {
        if (!restOnSlingshot || !exploded || !slingShot.Alive() || !slingShot.holdsReplayedCar) return;
        var ro = replayableObject;
        bool resting = ro != null && !ro.IsFrozen && ro.snapshots.Count > 0 && ReplayManager.Timer <= ro.FirstSnapshotTime;
        var anchor = slingShot.anchor.Alive() ? slingShot.anchor.Transform : null;
        // The places of a level's slingshots come round: a later shot's slingshot may stand where this one
        // stands, and this car would sit inside the live one. Both wait unseen until their replay starts.
        var live = gameController?.slingShot;
        Hide(resting && live != null && live != slingShot && live.Alive() &&
             Vector3.DistanceSquared(live.Transform.Position, slingShot.Transform.Position) < 0.25f);
        if (!resting)
        {
            if (_aimKept && anchor != null) anchor.LocalRotation = _aim;
            _aimKept = false;
            return;
        }
        if (anchor != null)
        {
            if (!_aimKept) { _aim = anchor.LocalRotation; _aimKept = true; }
            anchor.LocalRotation = Quaternion.Identity;
        }
        if (slingShot.back.Alive()) slingShot.back.Transform.LocalPosition = Vector3.Zero;
        var root = slingShot.Transform;
        Transform.SetPositionAndRotation(root.Position, root.Rotation);
    }

    Quaternion _aim;
    bool _aimKept;
    bool _hidden;
    // This car's renderers and its slingshot's, found once (the first time a later slingshot covers them).
    Renderer[]? _ownRenderers;

    void Hide(bool hide)
    {
        if (hide == _hidden) return;
        _hidden = hide;
        _ownRenderers ??= [.. GetComponentsInChildren<Renderer>(true), .. slingShot!.GetComponentsInChildren<Renderer>(true)];
        foreach (var r in _ownRenderers)
            if (r.Alive()) r.ForceRenderingOff = hide;
    }

    /// <summary>Takes the path at release; the car follows it once it is released by the game.</summary>
    public void SetNodes(List<SlingshotPreviewNode> nodes, float maxV)
    {
        slingshotPath = nodes;
        flightTime = 0f;
        flightIndex = 0;
        maxVelocity = maxV;
        useFlightPath = true;
        var replay = Modules.Get<ReplayManager>();
        if (replay != null) replay.StartRecording();
        else Log.Error("CarController: no ReplayManager is registered; the shot is not recorded.");
    }

    protected override void OnStart()
    {
        counter++;
        SceneObject.Name = "Car Controller " + counter.ToString("000", CultureInfo.InvariantCulture);
        rb = GetComponent<Rigidbody>();
        replayableObject = GetComponent<ReplayableObject>();
        UpdateUpgradesValues();
        _subscriptions.Add(Modules.EventsSystem, EventsIds.Upgraded, UpdateUpgradesValues);
        var gauge = Modules.Get<FuelProgress>();
        if (gauge != null) gauge.SetProgress(1f);
        else Log.Error("CarController: no FuelProgress is registered; the fuel gauge does not show.");
        maxVelocity = 0f;
    }

    // The bus would otherwise keep a destroyed car alive and call it on every purchase.
    protected override void OnDestroy() => _subscriptions.RemoveAll();

    /// <summary>A full tank and the boost power of the current upgrades.</summary>
    public void UpdateUpgradesValues()
    {
        var upgrades = Modules.Get<UpgradesManager>();
        if (upgrades == null)
        {
            Log.Error("CarController: no UpgradesManager is registered; the car has no boost fuel.");
            return;
        }
        maxBoostFuel = currentBoostFuel = upgrades.GetValue(Upgrades.BoostFuelValue);
        boostPower = upgrades.GetValue(Upgrades.BoostPowerValue);
    }

    /// <summary>
    /// The path at <see cref="flightTime"/>, interpolated between the nodes around it. Past the last node it
    /// is the last node itself: the list is never read beyond its end.
    /// </summary>
    public SlingshotPreviewNode GetNode()
    {
        var path = slingshotPath;
        if (path == null || path.Count == 0) return new SlingshotPreviewNode(Transform.Position, flightTime, rb?.Velocity ?? Vector3.Zero);
        var last = path.Count - 1;
        if (flightIndex > last) flightIndex = last;
        while (flightIndex < last && path[flightIndex + 1].TimeStamp < flightTime) flightIndex++;
        var a = path[flightIndex];
        if (flightIndex == last) return new SlingshotPreviewNode(a.Position, flightTime, a.Velocity);
        var b = path[flightIndex + 1];
        var f = MathX.InverseLerp(a.TimeStamp, b.TimeStamp, flightTime);
        return new SlingshotPreviewNode(Vector3.Lerp(a.Position, b.Position, f), flightTime, Vector3.Lerp(a.Velocity, b.Velocity, f));
    }

    /// <summary>True once the flight time has run past the last node of the path.</summary>
    bool PathUsedUp => slingshotPath == null || slingshotPath.Count == 0 || flightTime > slingshotPath[^1].TimeStamp;

    protected override void OnFrame()
    {
        // Nothing before the body is known, nor once it is gone (a replayed car is moved by its recording).
        if (!rb.Alive()) return;
        var body = rb;
        var dt = Time.DeltaTime;
        if (state is eCarState.SlingshotReleased or eCarState.Flying)
        {
            if (useFlightPath) FollowPath(dt);
            LookAhead(dt);
            if (manualRotation)
            {
                var dir = NoseDirection(body.Velocity);
                if (dir.LengthSquared() > 1e-12f)
                    Transform.Rotation = Quaternion.Lerp(Transform.Rotation, MathX.LookRotation(dir), 0.02f);
            }
            if (state == eCarState.Flying) BoostInput(dt);
        }
        // The car is kinematic while it is aimed: once launched it turns towards its motion.
        if (body.IsKinematic) manualRotation = true;
    }

    void FollowPath(float dt)
    {
        flightTime += dt;
        if (PathUsedUp)
        {
            LeavePath();
            return;
        }
        var n = GetNode();
        rb!.Velocity = n.Velocity;
        rb.IsKinematic = false;
        Transform.Position = n.Position;
        var dir = NoseDirection(rb.Velocity);
        if (dir.LengthSquared() > 1e-12f) Transform.Rotation = MathX.LookRotation(dir);
    }

    /// <summary>
    /// The path ended before the car touched anything (cut at its step limit, or ground below y = 0): the car
    /// flies on under physics from the last node, with its velocity.
    /// </summary>
    void LeavePath()
    {
        useFlightPath = false;
        rb!.IsKinematic = false;
        rb.UseGravity = true;
        if (slingshotPath is { Count: > 0 } path)
        {
            var last = path[^1];
            flightIndex = path.Count - 1;
            Transform.Position = last.Position;
            rb.Velocity = last.Velocity;
        }
    }

    /// <summary>A descending car's nose is lifted by halving the downward part of its motion.</summary>
    static Vector3 NoseDirection(Vector3 v) => v.Y < 0 ? new Vector3(v.X, v.Y * 0.5f, v.Z) : v;

    void LookAhead(float dt)
    {
        var v = rb!.Velocity;
        if (v.LengthSquared() < 1e-12f) return;
        if (Physics.Raycast(Transform.Position, Vector3.Normalize(v), LookAheadDistance, GameLayers.BuildingsMask, out _))
            followStrength = MathF.Max(-0.5f, followStrength - 2f * dt);
    }

    void BoostInput(float dt)
    {
        var input = Modules.Input;
        if (input != null)
        {
            if (input.Touched() && currentBoostFuel > 0) Boost(true);
            if (input.Released()) Boost(false);
        }
        if (!boosting) return;

        if (!disableBoostControls && input != null)
        {
            var (pitch, yaw) = CarFlight.Steer(boostAngles, input.VirtualJoystick(CarFlight.SteerMultiplier, false, false),
                Modules.Get<GameController>()?.invertBoostSteering ?? false);
            Transform.Rotation = MathX.Euler(pitch, yaw, boostAngles.Z);
        }

        boostingHaticTimer -= dt;
        if (boostingHaticTimer <= 0f)
        {
            Modules.Haptic?.Selection();
            boostingHaticTimer = 0.1f;
        }

        currentBoostFuel -= dt;
        Modules.Get<FuelProgress>()?.SetProgress(maxBoostFuel > 0 ? Math.Clamp(currentBoostFuel / maxBoostFuel, 0f, 1f) : 0f);
        if (currentBoostFuel <= 0f) Boost(false);
    }

    /// <summary>Switches the boost on (the car leaves its path for good) or off.</summary>
    public void Boost(bool value)
    {
        boosting = value;
        if (value)
        {
            useFlightPath = false;
            if (rb.Alive()) rb.UseGravity = true;
            var e = Transform.EulerAngles;
            if (e.X > 180f) e.X -= 360f;
            if (e.Y > 180f) e.Y -= 360f;
            boostAngles = e;
            Log.Info("Initial boost angles: " + FormatVector(boostAngles));
            PlayBoost();
            replayableObject?.AddEventAction(PlayBoost);
        }
        else
        {
            Modules.EventsSystem?.InvokeEvent(EventsIds.Boosted);
            StopBoost();
            replayableObject?.AddEventAction(StopBoost);
        }
    }

    public void PlayBoost()
    {
        foreach (var p in boosts) if (p.Alive()) p.Play();
    }

    public void StopBoost()
    {
        foreach (var p in boosts) if (p.Alive()) p.Stop();
    }

    protected override void OnPhysicsStep()
    {
        if (state != eCarState.Flying || !rb.Alive()) return;
        var body = rb;
        previewPoints.Add(Transform.Position);
        // The thrust overrides gravity and all other motion; a free flight is only slowed to the cap.
        var v = body.Velocity;
        var flown = CarFlight.Constrain(v, Transform.Forward, maxVelocity, boostPower, boosting);
        if (boosting || flown != v) body.Velocity = flown;
    }

    static string FormatVector(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
