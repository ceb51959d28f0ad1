using System.Numerics;
using System.Security.Cryptography;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Copies the won level's timeline out of the live game into a <see cref="ReplayFile"/>: every replayable
/// object of the level (its recording, or its one pose when it has none or never moved), the cars and
/// slingshots of the shots, the cars' recorded effects and the coins. Runs on the main thread at the start
/// of the final replay, when every recording is complete; the copy shares nothing with the game, so the
/// file can be written on another thread while the game goes on changing its own lists.
/// </summary>
public static class ReplayCapture
{
    /// <summary>The file when everything is taken; the quick read of <see cref="Capture(GameController, IReadOnlyList{ReplayMark}, int)"/> in one go (tests, tools).</summary>
    public static ReplayFile Capture(GameController gc, IReadOnlyList<ReplayMark> coins) => Capture(gc, coins, int.MaxValue).Last()!;

    /// <summary>
    /// Takes the timeline a slice of <paramref name="perStep"/> objects at a time: yields null after each slice
    /// (the caller waits a frame, so a big town costs no long frame) and the file last. The camera and the
    /// header are read at the first step, the moment the final replay begins.
    /// </summary>
    public static IEnumerable<ReplayFile?> Capture(GameController gc, IReadOnlyList<ReplayMark> coinList, int perStep)
    {
        var coins = coinList.ToList();
        var levels = Modules.Get<LevelsManager>();
        var level = levels?.GetLevel(gc.currentLevelIndex);
        var sceneNames = level?.scenes.Select(s => s.sceneName).ToHashSet() ?? new HashSet<string>();
        var f = new ReplayFile
        {
            // A listed town by its place in the list; a generated one by its own index (its name holds its seed).
            LevelIndex = levels != null && level?.AssetPath is { } levelPath && levels.IndexOfLevel(levelPath) is { } at ? at
                : levels != null && levels.levels.Length > 0 ? (int)(Math.Abs((long)gc.currentLevelIndex) % levels.levels.Length) : gc.currentLevelIndex,
            LevelName = level?.AssetPath ?? "",
            SavedAtUtc = DeviceClock.Current.UtcNow,
            Shots = gc.shotIndex,
            Duration = ReplayManager.HighestTimer,
            SameSpot = gc.useSameSpotForFiring,
        };
        if (gc.cameraFollow is { } cf)
        {
            f.CameraStart = cf.Transform.Position;
            f.CameraLook = cf.finalReplayLookPosition;
            f.CameraOffset = cf.localPosition;
            if (cf.cam.Alive()) f.CameraFieldOfView = cf.cam.fieldOfView;
        }

        var cars = gc.cars;
        var trackOf = new Dictionary<ReplayableObject, int>();
        var replayables = ReplayManager.instance?.replayables ?? new List<ReplayableObject>();
        foreach (var ro in replayables.Distinct())
        {
            if (!ro.Alive() || ro.GetComponent<Camera>() != null) continue;
            var o = ro.SceneObject;
            var carIndex = cars.IndexOf(o);
            string? path = carIndex >= 0 ? carIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : PathOf(o, sceneNames);
            if (path == null) continue;
            var track = Take(ro);
            track.Kind = carIndex >= 0 ? eReplayObjectKind.Car : eReplayObjectKind.SceneObject;
            track.Path = path;
            if (carIndex >= 0 && gc.useSameSpotForFiring && carIndex < gc.postSlingTimeMarks.Count) track.AppearAt = gc.postSlingTimeMarks[carIndex];
            trackOf[ro] = f.Tracks.Count;
            f.Tracks.Add(track);
            if (f.Tracks.Count % perStep == 0) yield return null;
        }

        int sling = 0;
        foreach (var o in gc.levelCreatedObjects.Distinct())
        {
            if (!o.Alive() || o.GetComponent<SlingShot>() == null) continue;
            var t = o.Transform;
            f.Tracks.Add(new ReplayTrack
            {
                Kind = eReplayObjectKind.Slingshot,
                Path = (sling++).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Times = new[] { 0f }, Positions = new[] { t.Position }, Rotations = new[] { t.Rotation }, Scales = new[] { t.LocalScale },
            });
        }

        foreach (var (ro, index) in trackOf)
            foreach (var e in ro.events)
            {
                eReplayMarkKind? kind = e.EventAction.Method.Name switch
                {
                    nameof(CarController.PlayBoost) => eReplayMarkKind.BoostOn,
                    nameof(CarController.StopBoost) => eReplayMarkKind.BoostOff,
                    nameof(CarController.PlayExplosion) => eReplayMarkKind.Explosion,
                    _ => null,
                };
                if (kind != null) f.Marks.Add(new ReplayMark { Kind = kind.Value, Time = e.TimeStamp, Track = index });
            }
        // Coins spilled in one frame come in the order a physics query found their props, which can differ
        // from run to run: ordered by place as well, the same level makes the same file.
        foreach (var c in coins.OrderBy(c => c.Time).ThenBy(c => c.Position.X).ThenBy(c => c.Position.Z).ThenBy(c => c.Position.Y))
        {
            f.Marks.Add(new ReplayMark { Kind = eReplayMarkKind.Coin, Time = c.Time, Position = c.Position, Value = c.Value });
            f.Coins += c.Value;
        }
        // A stable sort: a car's effects of one instant (a boost on and off) keep the order they happened in.
        var inTime = f.Marks.OrderBy(m => m.Time).ToList();
        f.Marks.Clear();
        f.Marks.AddRange(inTime);

        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
        {
            if (!sceneNames.Contains(scene.Name)) continue;
            foreach (var fp in scene.FindComponents<FracturedParent>())
                if (fp.GetComponent<MeshRenderer>() is { Enabled: false } && PathOf(fp.SceneObject, sceneNames) is { } p)
                    f.FracturedBuildings.Add(p);
        }
        yield return f;
    }

    /// <summary>
    /// On the frame only what the file can hold is copied (the cells never change once made, and nothing records
    /// during the final replay): a recording that never moved is its one pose, and of the others a pose equal to
    /// both its neighbours is left out (the writer leaves it out too, and a blend of its neighbours is the same
    /// pose), their times kept for the file's clock table. <see cref="Complete"/> turns the cells into the
    /// track's arrays on the writer's thread.
    /// </summary>
    static ReplayTrack Take(ReplayableObject ro)
    {
        if (ro.snapshots.Count == 0)
        {
            var t = ro.Transform;
            return OnePose(0f, t.Position, t.Rotation, t.LocalScale);
        }
        // A held recording is one pose from its first cell on.
        if (ro.snapshots.KeptHeld)
        {
            ref readonly var first = ref ro.snapshots.At(0);
            return OnePose(first.time, first.position, first.rotation, first.scale);
        }
        return FromCells(ro.snapshots);
    }

    /// <summary>The track of a recording (not empty), as <see cref="Take"/> copies it.</summary>
    internal static ReplayTrack FromCells<T>(in T cells) where T : IReadOnlyList<ReplayCell>
    {
        var n = cells.Count;
        var first = cells[0];
        bool still = true;
        for (int i = 1; i < n && still; i++) still = SamePose(cells[i], first);
        if (still) return OnePose(first.time, first.position, first.rotation, first.scale);

        ReplayCell[] kept = Array.Empty<ReplayCell>();
        float[] times = Array.Empty<float>();
        // Counted first, so the copy is made at its size (a moving recording keeps nearly every cell).
        int count = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            ReplayCell prev = first, cur = first;
            for (int i = 0, k = 0; i < n; i++)
            {
                var next = i + 1 < n ? cells[i + 1] : cur;
                if (i == 0 || i == n - 1 || !(SamePose(cur, prev) && SamePose(cur, next)))
                {
                    if (pass == 1) kept[k] = cur;
                    k++;
                }
                if (pass == 1) times[i] = cur.time;
                else count = k;
                prev = cur;
                cur = next;
            }
            if (pass == 0) { kept = new ReplayCell[count]; times = new float[n]; }
        }
        return new ReplayTrack { PendingCells = kept, ClockTimes = times };
    }

    static bool SamePose(in ReplayCell a, in ReplayCell b) => a.position == b.position && a.rotation == b.rotation && a.scale == b.scale;

    static ReplayTrack OnePose(float time, Vector3 position, Quaternion rotation, Vector3 scale) =>
        new() { Times = new[] { time }, Positions = new[] { position }, Rotations = new[] { rotation }, Scales = new[] { scale } };

    /// <summary>Fills every track taken by <see cref="Capture"/> from its cells. Any thread.</summary>
    public static void Complete(ReplayFile f)
    {
        foreach (var track in f.Tracks)
        {
            if (track.PendingCells is not { } s) continue;
            track.PendingCells = null;
            var n = s.Length;
            track.Times = new float[n];
            track.Positions = new Vector3[n];
            track.Rotations = new Quaternion[n];
            track.Scales = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                ref readonly var c = ref s[i];
                track.Times[i] = c.time;
                track.Positions[i] = c.position;
                track.Rotations[i] = c.rotation;
                track.Scales[i] = c.scale;
            }
        }
    }

    /// <summary>"Town01/12/39#Piece 39": the scene, the root's index, each child's index down to the object, and its name.</summary>
    public static string? PathOf(SceneObject o, IReadOnlySet<string> sceneNames)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.Scene == null || !sceneNames.Contains(root.Scene.Name)) return null;
        var indices = new List<int>();
        for (var t = o.Transform; t.Parent != null; t = t.Parent) indices.Add(t.GetSiblingIndex());
        var rootIndex = root.Transform.GetSiblingIndex();
        if (rootIndex < 0) return null;
        indices.Add(rootIndex);
        indices.Reverse();
        return root.Scene.Name + "/" + string.Join('/', indices) + "#" + o.Name;
    }

    /// <summary>Finds the object a path names in the loaded scenes, or null when the town no longer has it.</summary>
    public static SceneObject? Resolve(string path)
    {
        var hash = path.IndexOf('#');
        if (hash < 0) return null;
        var parts = path[..hash].Split('/');
        if (parts.Length < 2) return null;
        var scene = EngineRuntime.Current.Scenes.GetScene(parts[0]);
        if (scene == null || !int.TryParse(parts[1], out var r) || r < 0 || r >= scene.RootObjects.Count) return null;
        var t = scene.RootObjects[r].Transform;
        for (int i = 2; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], out var c) || c < 0 || c >= t.ChildCount) return null;
            t = t.GetChild(c);
        }
        return t.SceneObject.Name == path[(hash + 1)..] ? t.SceneObject : null;
    }

    /// <summary>A short fingerprint of the level's description and scene files: it changes when the town is edited.</summary>
    public static string ContentVersion(string contentRoot, string levelName, IEnumerable<string> sceneNames)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // A generated town has no files: it is its seed (in its name) and the generator's version.
        if (GeneratedTowns.IsGenerated(levelName))
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes("town generator " + TownGenerator.Version + " " + levelName));
            return Convert.ToHexString(sha.GetHashAndReset(), 0, 6).ToLowerInvariant();
        }
        foreach (var rel in new[] { levelName }.Concat(sceneNames.Select(s => "scenes/" + s)))
        {
            var file = Path.Combine(contentRoot, rel + ".json");
            try { sha.AppendData(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sha.AppendData("?"u8); }
        }
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 6).ToLowerInvariant();
    }
}
