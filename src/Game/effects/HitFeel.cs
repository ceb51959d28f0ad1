using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// What a car's hit on a building feels like: a moment of slow motion and the coins it spilled ("+110")
/// rising from the hit in the coin colour. Both come again when the hit replays in the final replay.
/// </summary>
/// <remarks>
/// The slow motion slows game time for a short stretch of game time. Everything that moves (physics, the
/// replay clock, timed waits) runs on game time, so the shot and its recording come out as at full speed;
/// only the wall clock sees the stretch. The pause holds its own speed and gives this one back when it ends.
/// </remarks>
public sealed class HitFeel : Component, AutoRegisterModule
{
    /// <summary>Designer switch: slow motion on a car's hit on a building.</summary>
    public bool slowMotion = true;
    /// <summary>Speed of game time during the slow motion (1 is full speed).</summary>
    public float speed = 0.2f;
    /// <summary>Game seconds the slow motion lasts (at <see cref="speed"/>, five times as long on the wall clock).</summary>
    public float gameSeconds = 0.25f;
    /// <summary>Designer switch: the "+N" of the hit's coins rising from it.</summary>
    public bool showPoints = true;
    /// <summary>A <see cref="PointsWorldLabel"/> template, cloned per hit.</summary>
    public SceneObject? pointsLabel;
    /// <summary>How far the label rises, in world units, and in how many game seconds.</summary>
    public float pointsRise = 4f, pointsSeconds = 1.4f;
    /// <summary>The label starts this far above the hit, clear of the fireball's heart.</summary>
    public float pointsStartLift = 2.5f;
    /// <summary>Text height per unit of distance from the camera: the label reads the same near and far.</summary>
    public float pointsSizePerDistance = 0.045f;

    [RuntimeState] public float left;

    const float EndTolerance = 1e-4f;

    public bool SlowMotionActive => left > 0;

    /// <summary>A car's hit on a building, live or replayed.</summary>
    public void Hit(Vector3 point, int coins)
    {
        PlaySlowMotion();
        if (showPoints && coins > 0) ShowPoints(point, coins);
    }

    /// <summary>Starts (or restarts) the slow motion.</summary>
    public void PlaySlowMotion()
    {
        if (!slowMotion || PlayerSettings.MotionReduced || gameSeconds <= 0 || speed <= 0 || speed >= 1) return;
        left = gameSeconds;
        Apply(speed);
    }

    /// <summary>Back to full speed at once (a level left, a saved replay taking the screen).</summary>
    public void Stop()
    {
        if (left <= 0) return;
        left = 0;
        Apply(1f);
    }

    void ShowPoints(Vector3 point, int coins)
    {
        if (pointsLabel == null) return;
        var cam = Modules.Get<CameraFollow>()?.SceneObject ?? Camera.Main?.SceneObject;
        var o = SceneObject.Instantiate(pointsLabel, point, Quaternion.Identity);
        var label = o.GetComponent<PointsWorldLabel>();
        if (label == null) { Log.Error(pointsLabel.Name + " carries no PointsWorldLabel."); SceneObject.Destroy(o); return; }
        if (label.label.Alive() && cam.Alive())
            label.label.fontSize = pointsSizePerDistance * Vector3.Distance(cam.Transform.Position, point);
        var start = point + Vector3.UnitY * pointsStartLift;
        label.ShowPoints(coins, start, start + Vector3.UnitY * pointsRise, pointsSeconds, cam);
    }

    protected override void OnFrame()
    {
        if (left <= 0) return;
        left -= Time.DeltaTime;
        // A hair left over from summing the slow steps is no step at all: ending here keeps the frames of a
        // fixed-step run on the same times of the clock as without the slow motion.
        if (left > EndTolerance) return;
        left = 0;
        Apply(1f);
    }

    protected override void OnDestroy() => Stop();

    // While paused the pause owns the clock's speed: it hands back the one set here when it resumes.
    static void Apply(float scale)
    {
        if (GamePause.Paused) GamePause.SetResumeSpeed(scale);
        else Time.TimeScale = scale;
    }
}
