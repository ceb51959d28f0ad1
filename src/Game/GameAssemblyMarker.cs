/// <summary>Names the game assembly for type registration.</summary>
public static class GameAssemblyMarker { }
