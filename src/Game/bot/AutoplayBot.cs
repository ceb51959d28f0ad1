using System.Collections;
using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Quillon;
using Slingtown.Engine;

/// <summary>
/// Plays the game through the scripted pointer, like a person: for every shot it picks a building that
/// still stands, searches aim and pull with the slingshot's own path computation for a path that hits it,
/// drags and lets go; when no arc reaches, it launches towards the building and boosts, steering at it.
/// After each level's final replay it presses the next-level button. Reports one line per level and a total.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>Levels to complete before stopping; 0 plays on for ever.</summary>
    public int levels;
    /// <summary>Ask the engine to quit once <see cref="levels"/> are done.</summary>
    public bool quitWhenDone = true;
    /// <summary>Shots in one level after which the bot reports the level as failed and stops.</summary>
    public int maxShotsPerLevel = 40;
    /// <summary>When set (a window run), the bot shoots the screen at the moments worth seeing: aiming with the
    /// path shown, the first blast with its coins in the air, and the final replay.</summary>
    public string? shotsFolder;
    /// <summary>Claim the cleared town's free upgrade (watching its ad through) before shopping.</summary>
    public bool useFreeUpgrade = true;
    /// <summary>Seconds the bot looks at the cleared-town window before it goes on (the tour waits longer, for its pictures).</summary>
    public float lookAtWindow = 0.6f;

    public sealed record LevelResult(int LevelIndex, int Shots, int Coins, float GameSeconds, int Boosts);

    [RuntimeState] public readonly List<LevelResult> results = new();
    [RuntimeState] public bool finished;
    [RuntimeState] public bool failed;

    // Aim search grid steps: degrees and pull units, over the range the controller's aim mapping reaches.
    const float AngleStep = 1f, StrengthStep = 0.1f;
    /// <summary>Half the car's size, added round every obstacle the path is checked against.</summary>
    const float CarMargin = 0.7f;

    int _shots, _boosts, _cashAtStart;
    bool _shotBlast;
    readonly HashSet<string> _shotsTaken = new();
    // Aims that did not hurt their building (something else was in the way): not tried again from that spot.
    readonly List<(Vector3 from, float angle, float strength)> _spoiled = new();
    // Buildings that shots aimed at did not hurt (a piece or prop in front of them): tried later.
    readonly Dictionary<FracturedParent, int> _blocked = new();
    float _levelStart;
    readonly List<Aim> _aims = new();
    readonly List<Bounds> _boxes = new();
    readonly PathObstacles _obstacles = new();

    readonly EventSubscriptions _subscriptions = new();

    protected override void OnStart() => StartSequence(Play());

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    /// <summary>Where the bot presses to grab the car: the middle of the screen, clear of the interface.</summary>
    public static Vector2 PressPoint => Pointer.ScreenSize * 0.5f;

    static int Cash => Modules.Storage?.GetValue(StorageIds.Cash, 0) ?? 0;

    IEnumerator Play()
    {
        GameController? gc = null;
        yield return new WaitUntil(() => (gc = Modules.Get<GameController>()) != null);
        var bus = Modules.EventsSystem;
        // Started during a level (a test hands it over mid-game): that level counts from now.
        bool levelStarted = gc!.currentLevelIndex != -1;
        _subscriptions.Add(bus, EventsIds.LoadingStarted, () => levelStarted = true);
        // Counted from the event: a quick click on the next-level button can clear the controller's flag
        // before a poll would see it.
        int replaysDone = 0;
        _subscriptions.Add(bus, EventsIds.FinalReplayFinished, () => { replaysDone++; Shoot("town-cleared", 0.4f); });
        _subscriptions.Add(bus, EventsIds.FinalReplayStarted, () => Shoot("final-replay", 2.5f));

        while (true)
        {
            yield return new WaitUntil(() => levelStarted);
            levelStarted = false;
            _shots = 0; _boosts = 0; _cashAtStart = Cash; _levelStart = Time.GameTime;
            _spoiled.Clear();
            _blocked.Clear();
            var level = gc.currentLevelIndex;
            var replaysBefore = replaysDone;
            bool LevelOver() => replaysDone > replaysBefore;

            while (!LevelOver())
            {
                yield return new WaitUntil(() => LevelOver() || ReadyToAim(gc));
                if (LevelOver()) break;
                if (_shots >= maxShotsPerLevel)
                {
                    failed = true;
                    Log.Error("Autoplay: level " + (level + 1) + " not won in " + _shots + " shots; stopping.");
                    Finish();
                    yield break;
                }
                yield return Shot(gc);
                // The shot is over once the next one is set up or the level is being won.
                var car = gc.carController;
                yield return new WaitUntil(() => LevelOver() || gc.carController != car);
            }

            var r = new LevelResult(level, _shots, Cash - _cashAtStart, Time.GameTime - _levelStart, _boosts);
            results.Add(r);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Autoplay: level {r.LevelIndex + 1} ({GameController.ProgressionName(r.LevelIndex)}): {r.Shots} shots, {r.Boosts} boosted, {r.Coins} coins, {r.GameSeconds:0.0} s"));
            if (levels > 0 && results.Count >= levels)
            {
                Finish();
                yield break;
            }
            yield return PressNextLevel();
        }
    }

    /// <summary>One screenshot per moment and run, <paramref name="after"/> seconds from now.</summary>
    void Shoot(string name, float after)
    {
        if (shotsFolder == null || !_shotsTaken.Add(name)) return;
        StartSequence(ShootLater(Path.Combine(shotsFolder, name + ".png"), after));
    }

    static IEnumerator ShootLater(string path, float after)
    {
        yield return new WaitSeconds(after);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ScreenCapture.Request(path);
        Log.Info("Autoplay: screenshot " + path);
    }

    void Finish()
    {
        finished = true;
        var shots = results.Sum(r => r.Shots);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Autoplay: total {results.Count} levels, {shots} shots, {results.Sum(r => r.Coins)} coins, {results.Sum(r => r.GameSeconds):0.0} s, at most {(results.Count == 0 ? 0 : results.Max(r => r.Shots))} shots in a level"));
        if (quitWhenDone) EngineRuntime.Current.RequestQuit(failed ? 1 : 0);
    }

    static bool ReadyToAim(GameController gc)
    {
        var car = gc.carController;
        var sling = gc.slingShot;
        return gc.gameInProgress && !gc.blockRelease && car.Alive() && sling.Alive() && car.state == eCarState.Ready &&
               car.Transform.LocalScale.X >= 0.999f && sling.Transform.LocalScale.X >= 0.999f &&
               Modules.Get<FracturedDestructiblesManager>() is { fracturedParents.Count: > 0 };
    }

    // ---------- one shot ----------

    sealed record Plan(float Angle, float Strength, FracturedParent Target, bool Boost, float ClosestTime);

    /// <summary>One aim the plan tries and what its path meets.</summary>
    struct Aim
    {
        public float Angle, Strength;
        public Vector3 Back;
        public int Hit;
        public Vector3 At;
        public float Closest, ClosestTime;
    }

    IEnumerator Shot(GameController gc)
    {
        var plan = PlanShot(gc);
        if (plan == null) { yield return WaitFrame.Instance; yield break; }
        _shots++;
        var drag = gc.aim.DragFor(plan.Angle, plan.Strength);
        var p0 = PressPoint;
        // Held still a moment at full aim, as a player checks the path before letting go.
        Pointer.Play(new PointerScript().Down(p0).Wait(2).MoveTo(p0 + drag, 20).Wait(15).Up());
        if (_shots == 1) Shoot("aiming", 0.5f);
        var car = gc.carController;
        var from = gc.slingShot!.Transform.Position;
        var hitsBefore = plan.Target.hitsToDestroy;
        yield return new WaitUntil(() => !car.Alive() || car.state is eCarState.Flying or eCarState.Collision);
        if (plan.Boost && car.Alive() && car.state == eCarState.Flying) yield return BoostAt(car, plan);
        yield return new WaitUntil(() => !car.Alive() || car.exploded);
        if (car.Alive() && car.fracturedParents.Count > 0 && !_shotBlast)
        {
            // The first collapse as it falls, lands and comes to rest (the rewind starts at 4 s).
            _shotBlast = true;
            Shoot("blast", 1.1f);
            Shoot("collapse", 2.5f);
            Shoot("rest", 3.9f);
        }
        if (plan.Target.Alive() && plan.Target.hitsToDestroy == hitsBefore && car.Alive() && car.fracturedParents.Count == 0)
        {
            _spoiled.Add((from, plan.Angle, plan.Strength));
            _blocked[plan.Target] = _blocked.GetValueOrDefault(plan.Target) + 1;
        }
    }

    bool Spoiled(Vector3 from, float angle, float strength)
    {
        foreach (var (f, a, st) in _spoiled)
            if (Vector3.DistanceSquared(f, from) < 0.01f && MathF.Abs(a - angle) < 1.5f && MathF.Abs(st - strength) < 0.25f) return true;
        return false;
    }

    Plan? PlanShot(GameController gc)
    {
        var sling = gc.slingShot!;
        var manager = Modules.Get<FracturedDestructiblesManager>()!;
        var standing = manager.fracturedParents.Where(fp => fp.Alive() && fp.hitsToDestroy > 0).ToList();
        if (standing.Count == 0) return null;
        var buildings = standing.Select(fp => (fp, bounds: BoundsOf(fp))).Where(b => b.bounds.HasValue)
                                .Select(b => (b.fp, bounds: Grow(b.bounds!.Value, CarMargin))).ToList();
        if (buildings.Count == 0) return null;
        var props = Physics.OverlapSphere(sling.Transform.Position, 400f, GameLayers.PropsMask)
                           .Select(c => Grow(c.Bounds, CarMargin)).ToList();
        // A piece that sticks out of its standing building is touched before the building: that counts as
        // the ground, so it is an obstacle like a prop.
        foreach (var (fp, shell) in buildings)
            foreach (var piece in fp.ColliderChildren)
                if (piece.Alive() && piece.IsActiveAndEnabled && Grow(piece.Bounds, CarMargin) is var pb && !Inside(pb, shell))
                    props.Add(pb);

        // For a boost the nearest standing building; for a plain shot, see the score below.
        var start = sling.Transform.Position;
        var target = buildings.OrderBy(b => Vector3.DistanceSquared(b.bounds.Center, start)).First();

        _boxes.Clear();
        foreach (var b in buildings) _boxes.Add(b.bounds);
        _boxes.AddRange(props);
        _obstacles.Build(_boxes);

        // Each aim's path is independent of the others': they are worked out on several threads, then scored
        // here in the order of the loops, so the plan is the one a single thread makes.
        _aims.Clear();
        var mapping = gc.aim;
        for (var a = -mapping.MaxAngle; a <= mapping.MaxAngle + 1e-3f; a += AngleStep)
            for (var st = mapping.fireThreshold + StrengthStep; st <= mapping.MaxStrength + 1e-3f; st += StrengthStep)
                if (!Spoiled(start, a, st)) _aims.Add(new Aim { Angle = a, Strength = st, Back = sling.BackVectorFor(a, st) });
        var aims = _aims.ToArray();
        var spring = sling.SpringFactor();
        var gravity = Physics.Gravity;
        var step = Physics.TimeStep;
        var aimAt = target.bounds.Center;
        Parallel.For(0, aims.Length, () => new List<SlingshotPreviewNode>(), (i, _, path) =>
        {
            // What PredictPath gives for this aim, without touching the slingshot's transforms from a worker.
            SlingShot.ComputePath(path, start, aims[i].Back, spring, gravity, step);
            aims[i].Hit = FirstHit(path, buildings.Count, out aims[i].At);
            if (aims[i].Hit < 0) (aims[i].Closest, aims[i].ClosestTime) = ClosestApproach(path, aimAt);
            return path;
        }, _ => { });

        Plan? best = null; float bestScore = float.MaxValue;
        Plan? nearMiss = null; float nearest = float.MaxValue;
        foreach (ref readonly var aim in aims.AsSpan())
        {
            if (aim.Hit >= 0)
            {
                var hit = buildings[aim.Hit];
                // Every shot stands further out to the side, so buildings near the centre line only get
                // harder to reach: of those in reach, hit the most central one, near its middle.
                var score = Vector3.Distance(aim.At, hit.bounds.Center) + 4f * MathF.Abs(hit.bounds.Center.X) +
                            200f * _blocked.GetValueOrDefault(hit.fp);
                if (score < bestScore) { bestScore = score; best = new Plan(aim.Angle, aim.Strength, hit.fp, false, 0); }
                continue;
            }
            // No hit: remember the arc that passes closest to the target, for a boosted shot.
            if (aim.Closest < nearest) { nearest = aim.Closest; nearMiss = new Plan(aim.Angle, aim.Strength, target.fp, true, aim.ClosestTime); }
        }
        if (best == null && nearMiss != null)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Autoplay: no arc reaches {target.fp.Name} at {target.bounds.Center:0.0} from {start:0.0}; launching at {nearMiss.Angle:0}° with pull {nearMiss.Strength:0.0} to boost (closest {nearest:0.0})"));
        return best ?? nearMiss;
    }

    /// <summary>
    /// The index of the first standing building the path runs into (buildings come first in the obstacle grid),
    /// or -1 when a prop or the ground comes first or nothing is hit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    int FirstHit(List<SlingshotPreviewNode> path, int buildings, out Vector3 at)
    {
        at = default;
        for (int i = 1; i < path.Count; i++)
        {
            var p = path[i].Position;
            if (p.Y < CarMargin) return -1;
            // A building and a prop both around p is the building: it has the lower index.
            var k = _obstacles.First(p);
            if (k < 0) continue;
            if (k < buildings) { at = p; return k; }
            return -1;
        }
        return -1;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static (float distance, float time) ClosestApproach(List<SlingshotPreviewNode> path, Vector3 target)
    {
        float best = float.MaxValue, bestSq = float.MaxValue, t = 0;
        foreach (var n in path)
        {
            // A node no nearer in squares cannot be nearer: the square root is taken only for nearer ones.
            var sq = Vector3.DistanceSquared(n.Position, target);
            if (!(sq < bestSq)) continue;
            var d = MathF.Sqrt(sq);
            if (d < best) { best = d; bestSq = sq; t = n.TimeStamp; }
        }
        return (best, t);
    }

    static Bounds? BoundsOf(FracturedParent fp)
    {
        Bounds? b = null;
        foreach (var c in fp.GetComponents<Collider>())
        {
            if (!c.IsActiveAndEnabled) continue;
            var cb = c.Bounds;
            if (b == null) b = cb;
            else { var u = b.Value; u.Encapsulate(cb); b = u; }
        }
        return b;
    }

    static Bounds Grow(Bounds b, float by) => new(b.Center, b.Size + new Vector3(2 * by));

    static bool Inside(Bounds inner, Bounds outer) => outer.Contains(inner.Min) && outer.Contains(inner.Max);

    // ---------- boosting ----------

    IEnumerator BoostAt(CarController car, Plan plan)
    {
        var target = BoundsOf(plan.Target)?.Center ?? plan.Target.Transform.Position;
        var reach = CarFlight.BoostReach(car.maxVelocity, car.boostPower, car.currentBoostFuel) * 0.85f;
        // At the top of the arc (or once the building is within a tank's reach) the boost carries furthest.
        yield return new WaitUntil(() => !car.Alive() || car.state != eCarState.Flying ||
                                         Vector3.Distance(car.Transform.Position, target) <= reach ||
                                         (car.rb != null && car.rb.Velocity.Y <= 0) || car.flightTime >= plan.ClosestTime);
        if (!car.Alive() || car.state != eCarState.Flying) yield break;

        _boosts++;
        var p0 = PressPoint;
        Pointer.Play(new PointerScript().Down(p0));
        yield return WaitFrame.Instance;
        var bounds = BoundsOf(plan.Target) is { } tb ? Grow(tb, CarMargin) : new Bounds(target, new Vector3(2 * CarMargin));
        while (car.Alive() && car.state == eCarState.Flying && car.boosting)
        {
            // The drag is relative to the angles at boost start.
            var (pitch, yaw) = BoostAim(car, target, bounds);
            var j = CarFlight.SteerFor(car.boostAngles, pitch, yaw, Modules.Get<GameController>()?.invertBoostSteering ?? false);
            Pointer.Play(new PointerScript().MoveTo(p0 + EasyInput.DragFor(j, CarFlight.SteerMultiplier), 1));
            yield return WaitFrame.Instance;
        }
        Pointer.Play(new PointerScript().Up());
    }

    /// <summary>
    /// The nose angles for the rest of the boost: yaw at the building, and the pitch whose flight (the car's
    /// own flight rules: straight at boost speed while the fuel lasts, then falling with the free-flight
    /// cap) comes closest to it; a pitch that runs into the building wins.
    /// </summary>
    static (float pitch, float yaw) BoostAim(CarController car, Vector3 target, Bounds bounds)
    {
        var from = car.Transform.Position;
        var to = target - from;
        var yaw = Math.Clamp(MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, -CarFlight.YawLimit, CarFlight.YawLimit);
        var (speed, power) = (car.maxVelocity, car.boostPower);
        var fuel = MathF.Max(0, car.currentBoostFuel);
        var dt = Physics.TimeStep;
        var g = Physics.Gravity;
        float bestPitch = -MathF.Atan2(to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * 180f / MathF.PI, best = float.MaxValue;
        for (var pitch = CarFlight.MinPitch; pitch <= CarFlight.MaxPitch; pitch += 2f)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(pitch, yaw, 0));
            var p = from;
            // Boosting, the nose does not move, so the velocity stays the thrust; the bot holds its aim.
            var v = CarFlight.Constrain(Vector3.Zero, dir, speed, power, boosting: true);
            var closest = float.MaxValue;
            for (float t = 0; t < 8f; t += dt)
            {
                if (t >= fuel) v = CarFlight.Constrain(v + g * dt, dir, speed, power, boosting: false);
                p += v * dt;
                if (bounds.Contains(p)) { closest = -1000f + t; break; } // a hit: the sooner the better
                closest = MathF.Min(closest, Vector3.Distance(p, bounds.ClosestPoint(p)));
                if (p.Y < CarMargin) break;
            }
            if (closest < best) { best = closest; bestPitch = pitch; }
        }
        return (bestPitch, yaw);
    }

    // ---------- between levels ----------

    /// <summary>Upgrades bought between levels, in this order of preference while the coins last.</summary>
    static readonly EventsIds[] Shopping = { EventsIds.UpgradeSlingshot, EventsIds.UpgradeFuel, EventsIds.UpgradeSlingshot, EventsIds.UpgradePower };

    IEnumerator PressNextLevel()
    {
        Button? button = null;
        yield return new WaitUntil(() => (button = ShownButton(EventsIds.StartNextLevel)) != null);
        yield return new WaitFrame(); // laid out
        yield return new WaitSeconds(lookAtWindow); // a look at the stars first (and room for the window's screenshot)
        if (useFreeUpgrade) yield return ClaimFreeUpgrade();
        // Spend the coins first, like a player between towns: each buy button shows only while affordable.
        for (int round = 0; round < 8; round++)
        {
            var bought = false;
            foreach (var upgrade in Shopping)
            {
                if (ShownButton(upgrade) is not { } buy) continue;
                yield return Tap(buy);
                bought = true;
            }
            if (!bought) break;
        }
        yield return Tap(ShownButton(EventsIds.StartNextLevel) ?? button!);
    }

    /// <summary>The free upgrade goes on the dearest of the three (it saves the most coins), through its ad: the
    /// claim button shows once the ad's countdown is over.</summary>
    IEnumerator ClaimFreeUpgrade()
    {
        var storage = Modules.Storage;
        if (storage == null) yield break;
        var offers = new[]
        {
            (EventsIds.UpgradeSlingshotFree, storage.GetValue(StorageIds.SlingUpgradePrice, 0)),
            (EventsIds.UpgradeFuelFree, storage.GetValue(StorageIds.BoostFuelUpgradePrice, 0)),
            (EventsIds.UpgradePowerFree, storage.GetValue(StorageIds.BoostPowerUpgradePrice, 0)),
        };
        foreach (var (reward, _) in offers.OrderByDescending(o => o.Item2))
        {
            if (ShownAdButton(reward) is not { } free) continue;
            yield return Tap(free);
            var until = Time.GameTime + 10f;
            Button? claim = null;
            yield return new WaitUntil(() => (claim = ShownButton(EventsIds.AdCompleted)) != null || Time.GameTime > until);
            if (claim == null) { Log.Info("Autoplay: the ad's claim button never showed."); yield break; }
            yield return new WaitFrame(); // laid out
            yield return Tap(claim);
            Log.Info("Autoplay: free upgrade " + reward);
            yield break;
        }
    }

    static Button? ShownAdButton(EventsIds reward)
    {
        var scene = EngineRuntime.Current.Scenes.ActiveScene;
        foreach (var root in scene.RootObjects)
            foreach (var e in root.GetComponentsInChildren<WatchAdButton>())
                if (e.eventIdOnCompletion == reward && e.SceneObject.ActiveInHierarchy && e.GetComponent<Button>() is { } b)
                    return b;
        return null;
    }

    static IEnumerator Tap(Button button)
    {
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Pointer.Play(new PointerScript().Wait(10).Down(at).Wait(3).Up());
        yield return new WaitFrame();
        yield return new WaitUntil(() => Pointer.Current is { Held: false } && !Scripted());
    }

    static bool Scripted() => EngineRuntime.Current.GetSubsystem<PointerInput>()?.Source is ScriptedPointer { IsPlaying: true };

    static Button? ShownButton(EventsIds raises)
    {
        var scene = EngineRuntime.Current.Scenes.ActiveScene;
        foreach (var root in scene.RootObjects)
            foreach (var e in root.GetComponentsInChildren<ButtonEvent>())
                if (e.eventToInvoke == raises && e.SceneObject.ActiveInHierarchy && e.GetComponent<Button>() is { } b)
                    return b;
        return null;
    }
}
