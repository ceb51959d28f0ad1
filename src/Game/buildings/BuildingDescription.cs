using Slingtown.Engine;

/// <summary>
/// Everything that decides what a generated building looks like and how it breaks. Two equal
/// descriptions give identical meshes, which is what the mesh cache keys on. <see cref="Occlusion"/>
/// shades the outside where it gets less of the sky (the foot of the walls, under eaves and sills).
/// </summary>
public sealed record BuildingDescription(
    BuildingStyle Style,
    int Seed,
    float Width,
    float Depth,
    int Floors,
    float FloorHeight,
    Color32 WallColor,
    Color32 TrimColor,
    Color32 RoofColor,
    Color32 InnerColor,
    Color32 AccentColor,
    int PieceCount,
    bool Occlusion = true);
