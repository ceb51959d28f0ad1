/*
 * Turns a text model into one Mesh in a single pass over its lines. Read collects positions,
 * texture coordinates and normals in separate lists, and each face corner picks from them by
 * index. Every new combination becomes one mesh vertex, and the triangles go to the sub-mesh open
 * at that point. Index resolves against the entries read so far, so a face can only use data that
 * stands above it.
 */
using System.Globalization;
using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// Reads Wavefront OBJ text (v, vt, vn, f; polygons as fans). OBJ files are right-handed with
/// counter-clockwise front faces, so z is mirrored and the winding reversed into the game's frame.
/// Each "usemtl" starts a new sub-mesh.
/// </summary>
internal static class ObjMeshReader
{
    public static Mesh Read(string path, string name)
    {
        var pos = new List<Vector3>(); var tex = new List<Vector2>(); var nrm = new List<Vector3>();
        var verts = new List<Vector3>(); var uvs = new List<Vector2>(); var norms = new List<Vector3>();
        var subs = new List<List<int>> { new() };
        // Keyed by position, texture and normal index, with -1 for an absent one. Corners share a
        // vertex only if all three match, so a cube corner with three face normals becomes three
        // vertices.
        var map = new Dictionary<(int, int, int), int>();
        bool anyUv = false, anyNormal = false;
        int lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            // Counted before blank lines and comments are skipped, so the number in the error
            // matches the file.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v": pos.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3]))); break;
                    case "vt": tex.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0)); break;
                    case "vn": nrm.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3]))); break;
                    // A sub-mesh still without triangles is reused, so a "usemtl" ahead of the
                    // first face leaves no empty slot 0.
                    case "usemtl": if (subs[^1].Count > 0) subs.Add(new List<int>()); break;
                    case "f":
                    {
                        var idx = new List<int>();
                        for (int k = 1; k < parts.Length; k++)
                        {
                            var c = parts[k].Split('/');
                            int vi = Index(c[0], pos.Count);
                            int ti = c.Length > 1 && c[1].Length > 0 ? Index(c[1], tex.Count) : -1;
                            int ni = c.Length > 2 && c[2].Length > 0 ? Index(c[2], nrm.Count) : -1;
                            if (!map.TryGetValue((vi, ti, ni), out var at))
                            {
                                at = verts.Count;
                                map[(vi, ti, ni)] = at;
                                verts.Add(pos[vi]);
                                uvs.Add(ti >= 0 ? tex[ti] : Vector2.Zero);
                                norms.Add(ni >= 0 ? nrm[ni] : Vector3.Zero);
                                anyUv |= ti >= 0; anyNormal |= ni >= 0;
                            }
                            idx.Add(at);
                        }
                        // A quad 0 1 2 3 gives 0 2 1 and 0 3 2; the swapped last two corners make
                        // up for the mirrored z.
                        for (int k = 1; k + 1 < idx.Count; k++) subs[^1].AddRange(new[] { idx[0], idx[k + 1], idx[k] });
                        break;
                    }
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                throw new ContentException($"{path}: line {lineNo}: cannot read '{line}'");
            }
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(verts);
        if (anyUv) mesh.SetUVs(uvs);
        mesh.SubMeshCount = subs.Count;
        for (int s = 0; s < subs.Count; s++) mesh.SetTriangles(subs[s], s);
        // Comes after the triangles, from which missing normals are computed.
        if (anyNormal) mesh.SetNormals(norms); else mesh.RecalculateNormals();
        return mesh;
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Converts to zero-based: with 5 entries, "1" gives 0 and "-1" gives 4, while "0" and "6"
    /// throw, which Read reports with the line.
    /// </summary>
    static int Index(string s, int count)
    {
        var i = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var r = i < 0 ? count + i : i - 1;
        if (r < 0 || r >= count) throw new IndexOutOfRangeException();
        return r;
    }
}
