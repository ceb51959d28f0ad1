using System.Numerics;
using Slingtown.Engine;

/// <summary>One pre-broken piece: where its centre sits in the building, its mesh around that centre, its volume.</summary>
public sealed record BuildingPiece(Vector3 Center, Mesh Mesh, float Volume, ConvexPolyhedron Solid);
