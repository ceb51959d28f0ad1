namespace Slingtown.EngineTests;

[Collection(WindowCollection.Name)]
public sealed class WindowFixedStepTests
{
    /// <summary>Notes each frame's step and, on some frames, takes far longer than a display frame.</summary>
    sealed class SlowFrames : Component
    {
        public readonly List<float> steps = new();

        protected internal override void OnFrame()
        {
            steps.Add(Time.DeltaTime);
            if (Time.FrameCount % 3 == 0) Thread.Sleep(60);
        }
    }

    [UiWindowFact]
    public void A_fixed_step_window_gives_every_frame_the_same_game_time_however_long_it_really_takes()
    {
        SlowFrames probe;
        double gameTime;
        using (var host = new WindowHost(new EngineSettings(), new WindowOptions { Width = 320, Height = 180, Frames = 30, FixedStep = 1 / 60f, FrameRateCap = 0 }))
        {
            probe = new SceneObject("Probe").AddComponent<SlowFrames>();
            host.Run();
            gameTime = Time.GameTimeDouble;
        }
        Assert.Equal(30, probe.steps.Count);
        Assert.All(probe.steps, s => Assert.Equal(1 / 60f, s));
        Assert.Equal(30 / 60.0, gameTime, 4);

        // On the wall clock the slow frames are seen as slow: the game's time runs ahead of the frame count.
        using (var host = new WindowHost(new EngineSettings(), new WindowOptions { Width = 320, Height = 180, Frames = 30, FrameRateCap = 0 }))
        {
            probe = new SceneObject("Probe").AddComponent<SlowFrames>();
            host.Run();
        }
        Assert.Contains(probe.steps, s => s > 0.05f);
    }
}
