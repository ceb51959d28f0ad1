/// <summary>What a track of a replay file moves: an object of the level's scenes, or one the game made for a shot.</summary>
public enum eReplayObjectKind : byte
{
    SceneObject = 0,
    Car = 1,
    Slingshot = 2,
}
