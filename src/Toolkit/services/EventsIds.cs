namespace OrvaneToolkit.Tamberlin;

public enum EventsIds
{
    None = 0,
    StartRewind = 1,
    FinishedRewind = 2,
    FinalReplay = 3,
    FinishedLevel = 4,
    StartNextLevel = 5,
    Explosion = 6,
    LoadingStarted = 7,
    LoadingFinished = 8,
    NewId = 9,
    GameLaunched = 10,
    NextShot = 11,
    Slingshot = 12,
    FinalReplayFinished = 13,
    FinalReplayStarted = 14,
    UpgradeSlingshot = 15,
    UpgradeFuel = 16,
    UpgradePower = 17,
    UpgradeSlingshotFree = 18,
    UpgradeFuelFree = 19,
    UpgradePowerFree = 20,
    Upgraded = 21,
    MultiHPHit = 22,
    Boosted = 23,
    Timer_ = 24,
    Settings_ = 25,
    // The fake ad's show and completed events: the screen's ad panel answers the first and raises the second.
    ShowAd = 26,
    AdCompleted = 27,
    // The running town starts again from its first shot (the pause menu's restart, once confirmed).
    RestartLevel = 28,
}
