/// <summary>
/// One convex block of a building (walls, roof, awning, leg...) and the fewest pieces it breaks into;
/// a negative count marks a block that only gives the intact building a collider (it is neither drawn nor broken).
/// </summary>
public sealed record BuildingPart(ConvexPolyhedron Solid, int MinPieces, bool HasCollider);
