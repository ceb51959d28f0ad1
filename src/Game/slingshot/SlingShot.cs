using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The slingshot on the root of every slingshot template. Poses the pouch and the pivot for the pull,
/// stretches the bands, and rebuilds the whole flight path (spring launch, then ballistic arc down to the
/// ground plane) with a row of markers on every change of aim. On release it hands the path to its car.
/// </summary>
/// <remarks>
/// The path is rebuilt every frame while the pointer is held, up to ten thousand steps: nodes are values
/// in one reused list and markers are reused, so a warm rebuild allocates nothing.
/// </remarks>
public sealed class SlingShot : Component
{
    /// <summary>Integration steps of one path at most (the path then has one node more).</summary>
    public const int MaxSteps = 10000;
    /// <summary>Step of the spring phase, in seconds: the spring is stiff, so it is integrated finely.</summary>
    public const float SpringStep = 0.001f;
    /// <summary>A pull below this shows no path (and does not fire).</summary>
    public const float ShowPathStrength = 2.5f;
    /// <summary>Tilt of the pivot at full pull, in degrees.</summary>
    public const float FullPullTilt = 30f;
    /// <summary>The two rows of markers run this far to either side of the path.</summary>
    public const float MarkerRowOffset = 2f;

    public SceneObject? leftString;
    public SceneObject? l1, l2;
    public SceneObject? rightString;
    public SceneObject? r1, r2;
    /// <summary>The pivot that tilts with the pull and turns with the aim.</summary>
    public SceneObject? anchor;
    /// <summary>The pouch, a child of <see cref="anchor"/> at local zero when relaxed; the car sits on it while aiming.</summary>
    public SceneObject? back;
    [RuntimeState] public CarController? car;
    /// <summary>Markers made so far, in marker order; owned, destroyed by <see cref="ClearPreviewPoints"/>.</summary>
    [RuntimeState] public readonly List<SceneObject> previewPoints = new();
    /// <summary>The current flight path, rebuilt in place; this list object is what the car receives at release.</summary>
    [RuntimeState] public readonly List<SlingshotPreviewNode> nodes = new();
    public SceneObject? previewNodePrefab;
    /// <summary>Only path steps below this index carry markers.</summary>
    public int maxPointsCount = 90;
    /// <summary>One marker every this many path steps (at least 1).</summary>
    public int everyNthPoint = 3;
    public float startScale = 1f, endScale = 0.35f;
    [RuntimeState] public float currentStrength;
    [RuntimeState] public float hapticsTimer;
    /// <summary>Launch speed of the current path (end of the spring phase); 0 without a spring phase.</summary>
    [RuntimeState] public float maxV;
    [RuntimeState] public float maxForce = 5f;
    [RuntimeState] public float slingshotHapticsThreshold = 0.9f;
    /// <summary>Set once its shot is over: while the replay has the car back on it, the pouch holds the car
    /// (pulled, as at the release) until the car flies out of it, instead of resting under a car in mid-air.</summary>
    [RuntimeState] public bool holdsReplayedCar;

    /// <summary>The ring where the path first meets something (<see cref="LandingMarker"/>); none shows no ring.</summary>
    public SceneObject? landingMarkerPrefab;
    /// <summary>A see-through box laid over the standing building the path would hit.</summary>
    public SceneObject? buildingTintPrefab;
    /// <summary>A faint line, while the pull is too weak to fire, along the path of the weakest pull that fires.</summary>
    public SceneObject? pullHintPrefab;
    /// <summary>Markers, ring and path take this colour when the path meets a standing building...</summary>
    public Color hitColor = new(1f, 0.78f, 0.12f);
    /// <summary>...and this one when it meets the ground, a prop or a fallen piece. Hit and miss differ in hue
    /// (yellow against blue) and in lightness, so they read apart with red-green colour blindness too.</summary>
    public Color missColor = new(0.36f, 0.58f, 0.92f);
    /// <summary>The second colour set, for the player's red–green colour-vision setting: hit and miss as far apart
    /// in lightness as in hue (a pale yellow against a deep blue), so they read apart in any of the red–green kinds.</summary>
    public Color hitColorRedGreen = new(1f, 0.93f, 0.45f);
    public Color missColorRedGreen = new(0.12f, 0.3f, 0.95f);
    /// <summary>The ring's colour below the firing pull, where it shows the landing of the weakest pull that fires.</summary>
    public Color pullHintColor = new(0.86f, 0.88f, 0.92f);
    /// <summary>The dark ring under the landing ring.</summary>
    public Color rimColor = new(0.08f, 0.09f, 0.12f);
    /// <summary>Alpha of the box over the building that would be hit.</summary>
    public float buildingTintAlpha = 0.22f;
    /// <summary>Ring radius without a car to ask for its blast radius.</summary>
    public float landingRadius = 4f;

    /// <summary>Where the current path first meets something, and what.</summary>
    [RuntimeState] public PathLanding landing;

    // Reading the upgrade from storage allocates, so the spring factor is read once and re-read only
    // after the slingshot level changes.
    float springFactor;
    bool springFactorKnown, listening, warnedNoUpgrades;
    Action? springFactorStale;

    public void SetCar(CarController? c) => car = c;

    /// <summary>Poses pouch and pivot for the aim and pull, then rebuilds the path and its markers.</summary>
    public void SetValues(float angle, float strength)
    {
        var s = MathF.Min(strength, maxForce);
        currentStrength = s;
        _angle = angle;
        if (back.Alive()) back.Transform.LocalPosition = new Vector3(0, 0, -s);
        if (anchor.Alive())
        {
            var t = anchor.Transform;
            t.LocalRotation = MathX.Euler(-s / maxForce * FullPullTilt, 0, 0);
            // About the world vertical through the pivot itself: the pivot's position does not move.
            t.Rotation = MathX.Euler(0, angle, 0) * t.Rotation;
        }
        RebuildPreviewLine(s);
    }

    /// <summary>Hides every marker and keeps it for the next aim: destroying them on the release frame cost
    /// that frame a few milliseconds and 8 KB of garbage.</summary>
    public void HidePreviewPoints()
    {
        foreach (var m in previewPoints) if (m.Alive()) m.SetActive(false);
        HideLanding();
    }

    void HideLanding()
    {
        if (_landingMarker.Alive() && _landingMarker.SceneObject.ActiveSelf) _landingMarker.SceneObject.SetActive(false);
        if (_buildingTint.Alive() && _buildingTint.ActiveSelf) _buildingTint.SetActive(false);
        if (_pullHint.Alive() && _pullHint.SceneObject.ActiveSelf) _pullHint.SceneObject.SetActive(false);
    }

    /// <summary>Destroys every marker.</summary>
    public void ClearPreviewPoints()
    {
        foreach (var m in previewPoints) SceneObject.Destroy(m);
        previewPoints.Clear();
        _markerRenderers.Clear();
        HideLanding();
    }

    /// <summary>From the pouch to the root: the launch direction, with the stretch as its length.</summary>
    public Vector3 GetBackVector() => back.Alive() ? Transform.Position - back.Transform.Position : Vector3.Zero;

    public bool IsStretched() => back.Alive() && back.Transform.LocalPosition.LengthSquared() >= 1e-10f;

    /// <summary>The spring factor of the slingshot upgrade (0, with an error line, without an upgrades manager).</summary>
    public float SpringFactor()
    {
        if (!listening) Listen();
        if (springFactorKnown) return springFactor;
        var upgrades = Modules.Get<UpgradesManager>();
        if (upgrades == null)
        {
            if (!warnedNoUpgrades) Log.Error("SlingShot: no UpgradesManager is registered; the spring has no force.");
            warnedNoUpgrades = true;
            return 0f;
        }
        springFactor = upgrades.GetValue(Upgrades.SlingshotValue);
        springFactorKnown = true;
        return springFactor;
    }

    void Listen()
    {
        listening = true;
        springFactorStale = () => springFactorKnown = false;
        Modules.Storage?.AddOnValueChangedAction(StorageIds.SlingUpgradeLevel, springFactorStale);
        Modules.EventsSystem?.AddAction(EventsIds.Upgraded, springFactorStale);
    }

    protected override void OnDestroy()
    {
        // Not children of the slingshot (its scale-in and its turn would bend them): they go with it.
        if (_landingMarker.Alive()) SceneObject.Destroy(_landingMarker.SceneObject);
        if (_buildingTint.Alive()) SceneObject.Destroy(_buildingTint);
        if (_pullHint.Alive()) SceneObject.Destroy(_pullHint.SceneObject);
        if (springFactorStale == null) return;
        Modules.Storage?.RemoveOnValueChangedAction(StorageIds.SlingUpgradeLevel, springFactorStale);
        Modules.EventsSystem?.RemoveAction(EventsIds.Upgraded, springFactorStale);
    }

    /// <summary>Rebuilds <see cref="nodes"/> from the current pose of the pouch (the aim is already in that pose).</summary>
    void RebuildPreviewLine(float strength)
    {
        maxV = Integrate(nodes, Transform.Position, GetBackVector(), SpringFactor(), Physics.Gravity, Physics.TimeStep, this, strength);
        var (boxCenter, boxHalf) = CarBox();
        landing = PathLanding.Find(nodes, boxCenter, boxHalf);
        ShowLanding(strength);
    }

    BoxCollider? _carBox;
    CarController? _carBoxOf;

    /// <summary>The loaded car's box (centre and half size in its own frame), or none without a car.</summary>
    (Vector3 center, Vector3 half) CarBox()
    {
        if (!car.Alive()) return (Vector3.Zero, Vector3.Zero);
        if (_carBoxOf != car) { _carBoxOf = car; _carBox = car.GetComponent<BoxCollider>(); }
        if (_carBox == null) return (Vector3.Zero, Vector3.Zero);
        // At its full size, as it flies (it may still be growing in on the slingshot).
        return (_carBox.Center, _carBox.Size * 0.5f);
    }

    LandingMarker? _landingMarker;
    SceneObject? _buildingTint;
    Renderer? _buildingTintRenderer;
    LineRenderer? _pullHint;
    readonly List<Renderer?> _markerRenderers = new();

    /// <summary>Ring, building box, marker colours and the weak-pull line for the path just built.</summary>
    void ShowLanding(float strength)
    {
        bool shown = strength >= ShowPathStrength && landing.Found;
        bool hit = landing.HitsStanding;
        var redGreen = PlayerSettings.Colours == eColourVision.RedGreen;
        var color = hit ? (redGreen ? hitColorRedGreen : hitColor) : (redGreen ? missColorRedGreen : missColor);
        if (_buildingTintRenderer != null && _tintRedGreen != redGreen)
        {
            _tintRedGreen = redGreen;
            _buildingTintRenderer.SetColor("_BaseColor", (redGreen ? hitColorRedGreen : hitColor) with { A = buildingTintAlpha });
        }
        var eye = Camera.Main is { } cam ? cam.Transform.Position : Transform.Position;

        // Markers past the landing would run through the wall or the ground: hidden.
        var n = everyNthPoint;
        for (int m = 0; m < previewPoints.Count && n >= 1; m++)
        {
            var o = previewPoints[m];
            if (!o.Alive()) continue;
            var step = m * n + n - 1;
            if (landing.Found && step > landing.NodeIndex && o.ActiveSelf) o.SetActive(false);
            else if (o.ActiveSelf) Recolor(m, o, color);
        }

        MakeLandingObjects();
        // Too weak to fire: the ring, in the weak-pull colour, shows where the weakest pull that fires would land.
        var weakEnd = ShowPullHint(strength);
        var ringAt = shown ? landing : weakEnd;
        if (_landingMarker != null)
        {
            var o = _landingMarker.SceneObject;
            if (o.ActiveSelf != ringAt.Found) o.SetActive(ringAt.Found);
            if (ringAt.Found)
            {
                var radius = car.Alive() ? car.explosionRadius : landingRadius;
                _landingMarker.Place(ringAt.Point, ringAt.Normal, radius, shown ? color : pullHintColor, rimColor, eye);
            }
        }

        bool tint = shown && hit && landing.Collider != null;
        if (_buildingTint.Alive())
        {
            if (_buildingTint.ActiveSelf != tint) _buildingTint.SetActive(tint);
            if (tint)
            {
                var b = landing.Collider!.Bounds;
                // A little larger than the building, so its walls do not fight with the box's.
                _buildingTint.Transform.SetPositionAndRotation(b.Center, Quaternion.Identity);
                _buildingTint.Transform.LocalScale = b.Size + new Vector3(0.3f);
            }
        }
    }

    bool _landingObjectsMade;
    bool _tintRedGreen;

    /// <summary>Ring, box and weak-pull line are made hidden with the slingshot's first pose (as a shot is set up),
    /// so that no aiming frame makes them.</summary>
    void MakeLandingObjects()
    {
        if (_landingObjectsMade) return;
        _landingObjectsMade = true;
        if (landingMarkerPrefab != null)
        {
            var o = SceneObject.Instantiate(landingMarkerPrefab);
            o.SetActive(false);
            _landingMarker = o.GetComponent<LandingMarker>();
            _landingMarker?.Build();
        }
        if (buildingTintPrefab != null)
        {
            _buildingTint = SceneObject.Instantiate(buildingTintPrefab);
            _buildingTint.SetActive(false);
            _buildingTintRenderer = _buildingTint.GetComponent<Renderer>();
            _buildingTintRenderer?.SetColor("_BaseColor", hitColor with { A = buildingTintAlpha });
        }
        if (pullHintPrefab != null)
        {
            var o = SceneObject.Instantiate(pullHintPrefab);
            o.SetActive(false);
            _pullHint = o.GetComponent<LineRenderer>();
            // Its point list at full length once, and its path's list as long as the slingshot's, so no aiming frame grows them.
            if (_pullHint != null) { _pullHint.PositionCount = PullHintPoints + 2; _pullHint.PositionCount = 0; }
            _hintNodes = new List<SlingshotPreviewNode>(Math.Max(nodes.Capacity, 4096));
        }
    }

    void Recolor(int m, SceneObject o, Color color)
    {
        var r = m < _markerRenderers.Count ? _markerRenderers[m] : o.GetComponent<Renderer>();
        // Only a change: a renderer's new colour makes the batches look at it again.
        if (r != null && (!r.HasColorOverride || r.GetColor("_BaseColor") != color)) r.SetColor("_BaseColor", color);
    }

    const int PullHintPoints = 48;

    /// <summary>Below the firing pull: a faint line along the path of the weakest pull that fires, at the same aim,
    /// down to its landing, where the ring shows in the weak-pull colour: pull at least this far.</summary>
    PathLanding ShowPullHint(float strength)
    {
        bool shown = strength > 0 && strength < ShowPathStrength && nodes.Count > 1 && car.Alive() && car.state == eCarState.Slingshot;
        if (_pullHint == null) return default;
        var o = _pullHint.SceneObject;
        if (o.ActiveSelf != shown) o.SetActive(shown);
        if (!shown) return default;
        var path = _hintNodes ??= new List<SlingshotPreviewNode>(nodes.Capacity);
        var end = PredictLanding(_angle, ShowPathStrength, path);
        var last = end.Found ? Math.Min(end.NodeIndex, path.Count - 1) : path.Count - 1;
        // The spring's part is a straight line: its two ends are enough; the arc gets the rest of the points.
        var first = 1;
        while (first < last && path[first].TimeStamp - path[first - 1].TimeStamp < SpringStep * 1.5f) first++;
        var stride = Math.Max(1, (last - first) / (PullHintPoints - 3) + 1);
        int count = 1;
        for (int i = first; i < last; i += stride) count++;
        count++;
        _pullHint.useWorldSpace = true;
        _pullHint.PositionCount = count;
        int k = 0;
        _pullHint.SetPosition(k++, path[0].Position);
        for (int i = first; i < last; i += stride) _pullHint.SetPosition(k++, path[i].Position);
        _pullHint.SetPosition(k, end.Found ? end.Point : path[last].Position);
        return end;
    }

    List<SlingshotPreviewNode>? _hintNodes;
    float _angle;

    /// <summary>
    /// The path this slingshot would give for an aim and pull, into <paramref name="into"/>, without moving
    /// the pouch, the pivot or the markers (for the autoplay bot). Returns the launch speed.
    /// </summary>
    public float PredictPath(float angle, float strength, List<SlingshotPreviewNode> into)
    {
        var s = MathF.Min(strength, maxForce);
        return Integrate(into, Transform.Position, BackVectorFor(angle, s), SpringFactor(), Physics.Gravity, Physics.TimeStep, null, s);
    }

    /// <summary>Where the path of an aim and pull would land, as its ring would show it (for the tour and the tests).</summary>
    public PathLanding PredictLanding(float angle, float strength, List<SlingshotPreviewNode> scratch)
    {
        PredictPath(angle, strength, scratch);
        var (boxCenter, boxHalf) = CarBox();
        return PathLanding.Find(scratch, boxCenter, boxHalf);
    }

    /// <summary>The back vector the pose of <see cref="SetValues"/> would give, computed without touching the transforms.</summary>
    public Vector3 BackVectorFor(float angle, float strength)
    {
        if (!anchor.Alive() || !back.Alive()) return Vector3.Zero;
        var s = MathF.Min(strength, maxForce);
        var a = anchor.Transform;
        var parentRotation = a.Parent?.Rotation ?? Quaternion.Identity;
        var rotation = MathX.Euler(0, angle, 0) * (parentRotation * MathX.Euler(-s / maxForce * FullPullTilt, 0, 0));
        var pouch = a.Position + Vector3.Transform(new Vector3(0, 0, -s) * a.LossyScale, rotation);
        return Transform.Position - pouch;
    }

    /// <summary>
    /// The flight path from <paramref name="start"/>: a spring along <paramref name="backVector"/> (its length the
    /// stretch) integrated in 1 ms steps until the stretch is used up, then a ballistic arc under
    /// <paramref name="gravity"/> in physics steps, until the first node at or below y = 0 or
    /// <see cref="MaxSteps"/> steps. Returns the launch speed (0 without a spring phase).
    /// </summary>
    public static float ComputePath(List<SlingshotPreviewNode> into, Vector3 start, Vector3 backVector, float springFactor, Vector3 gravity, float physicsStep) =>
        Integrate(into, start, backVector, springFactor, gravity, physicsStep, null, 0f);

    // Optimised from the first call: the bot plans 1,275 of these a shot on workers, which otherwise ran
    // unoptimised code for the first shots of a run.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static float Integrate(List<SlingshotPreviewNode> into, Vector3 p, Vector3 b, float k, Vector3 g, float physicsStep, SlingShot? markers, float strength)
    {
        var v = Vector3.Zero;
        var d = b.Length();
        var u = d > 0 ? b / d : Vector3.Zero;
        into.Clear();
        into.Add(new SlingshotPreviewNode(p, 0f, v));
        var launchSpeed = 0f;
        if (!(p.Y > 0)) return launchSpeed;

        var a = k * d;
        var dt = SpringStep;
        var t = 0f;
        var right = markers?.Transform.Right ?? Vector3.UnitX;
        for (int i = 0; i < MaxSteps; i++)
        {
            markers?.PlaceMarker(i, p, right, strength);
            if (d > 0)
            {
                v += u * (dt * a);
                d = MathF.Max(0f, d - dt * v.Length());
                if (d == 0f)
                {
                    dt = physicsStep;
                    launchSpeed = v.Length();
                }
                a = k * d;
            }
            else v += g * dt;
            // The step that ends the spring already advances by the physics step.
            p += v * dt;
            t += dt;
            into.Add(new SlingshotPreviewNode(p, t, v));
            if (!(p.Y > 0)) break;
        }
        return launchSpeed;
    }

    /// <summary>The marker of path step <paramref name="i"/>, if it has one, placed beside <paramref name="p"/>.</summary>
    void PlaceMarker(int i, Vector3 p, Vector3 right, float strength)
    {
        var n = everyNthPoint;
        if (i >= maxPointsCount || n < 1 || i % n != n - 1) return;
        var m = i / n;
        if (previewPoints.Count < m + 1)
        {
            if (previewNodePrefab == null) return;
            var marker = SceneObject.Instantiate(previewNodePrefab, Transform);
            // Markers only show the way: nothing may bump into them.
            foreach (var c in marker.GetComponents<Collider>()) SceneObject.DestroyNow(c);
            marker.Transform.LocalScale = new Vector3(MathX.LerpUnclamped(startScale, endScale, i / (float)maxPointsCount));
            previewPoints.Add(marker);
            while (_markerRenderers.Count < previewPoints.Count - 1) _markerRenderers.Add(null);
            _markerRenderers.Add(marker.GetComponent<Renderer>());
        }
        var o = previewPoints[m];
        if (!o.Alive()) return;
        o.Transform.Position = m % 2 == 0 ? p + MarkerRowOffset * right : p - MarkerRowOffset * right;
        o.SetActive(strength >= ShowPathStrength);
    }

    protected override void OnFrame()
    {
        if (holdsReplayedCar) HoldReplayedCar();
        PoseBand(leftString, l1, l2);
        PoseBand(rightString, r1, r2);
        if (car.Alive() && car.state == eCarState.Slingshot)
        {
            if (Modules.Input?.Released() == true) car.SetNodes(nodes, maxV);
            hapticsTimer += Time.DeltaTime;
            if (hapticsTimer > 1f / currentStrength && currentStrength >= maxForce * slingshotHapticsThreshold)
            {
                Modules.Haptic?.Selection();
                hapticsTimer = 0f;
            }
        }
        else currentStrength = 0f;
    }

    /// <summary>
    /// While the car is behind the pivot and within <paramref name="reach"/> of it, the pouch goes with it and
    /// this returns true; past that the pouch snaps back (if it is stretched) and this returns false.
    /// </summary>
    public bool HoldInPouch(Vector3 carPos, float reach)
    {
        if (!anchor.Alive() || !back.Alive()) return false;
        var local = anchor.Transform.InverseTransformPoint(carPos);
        if (local.Z < 0 && local.LengthSquared() <= reach * reach)
        {
            back.Transform.Position = carPos;
            return true;
        }
        if (IsStretched()) back.Transform.LocalPosition = Vector3.Zero;
        return false;
    }

    // The replay has the car back on it: within a full pull it is still in the pouch.
    void HoldReplayedCar()
    {
        if (car.Alive()) HoldInPouch(car.Transform.Position, maxForce + 1f);
    }

    /// <summary>A band is a unit-long box along z: stretched between its two ends, facing the first.</summary>
    static void PoseBand(SceneObject? band, SceneObject? from, SceneObject? to)
    {
        if (!band.Alive() || !from.Alive() || !to.Alive()) return;
        var a = from.Transform.Position;
        var b = to.Transform.Position;
        var t = band.Transform;
        t.Position = (a + b) * 0.5f;
        if ((a - t.Position).LengthSquared() > 1e-12f) t.LookAt(a);
        t.LocalScale = new Vector3(0.1f, 0.1f, Vector3.Distance(a, b));
    }
}
