using System.Numerics;

/// <summary>
/// A won level's whole timeline as it is kept on disk: what the replays list shows (level, content, date,
/// shots, coins) and what the viewer plays (every recorded object's track, the cars' events, the coins, the
/// final-replay camera's set-up). Built on the main thread from copies, so a writer thread may own it.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>Index of the level in the game's list when it was played.</summary>
    public int LevelIndex;
    /// <summary>The level's description (its content path, such as "data/levels/Level03"): how the viewer finds it again.</summary>
    public string LevelName = "";
    /// <summary>Fingerprint of the level's content files: tells whether the town has changed since.</summary>
    public string ContentVersion = "";
    public DateTime SavedAtUtc;
    public int Shots;
    public int Coins;
    /// <summary>Length of the timeline in seconds.</summary>
    public float Duration;
    /// <summary>Every shot was fired from one slingshot: cars appear one after another.</summary>
    public bool SameSpot;

    /// <summary>Where the final-replay camera stood when the replay began, what it looks at, and its offset from the cars.</summary>
    public Vector3 CameraStart, CameraLook, CameraOffset;
    public float CameraFieldOfView = 60f;

    public readonly List<ReplayTrack> Tracks = new();
    public readonly List<ReplayMark> Marks = new();
    /// <summary>Buildings broken open during the level (paths like a track's): shown in pieces.</summary>
    public readonly List<string> FracturedBuildings = new();

    /// <summary>Number of saved poses over all tracks.</summary>
    public int PoseCount => Tracks.Sum(t => t.Times.Length);
}
