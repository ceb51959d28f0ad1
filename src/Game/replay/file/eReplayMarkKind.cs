/// <summary>A moment a replay file re-plays: the cars' boost and explosion effects, and the coins they spill.</summary>
public enum eReplayMarkKind : byte
{
    BoostOn = 0,
    BoostOff = 1,
    Explosion = 2,
    Coin = 3,
}
