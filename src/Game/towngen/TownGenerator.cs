using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Makes a town on demand from a seed, with the town tool's layout rules (tools/make_towns.py): rows of
/// buildings over x = -20 … 20 behind their streets, an avenue from the slingshot, side avenues, pavements
/// with lamps and trees, parked cars, the shops' benches and barrels, the houses' fences, parks with spring
/// toys beside the slingshot's road. The buildings are the building generator's descriptions, so the same
/// loading and breaking as the shipped towns. The same seed gives the same scene text on every machine: one
/// seeded generator, doubles rounded to hundredths, no hashing order and no culture in the text.
/// </summary>
public static class TownGenerator
{
    /// <summary>Raised whenever a change makes a seed give another town; kept replays name it with the seed.</summary>
    public const int Version = 3;

    const int PieceLayer = GameLayers.Pieces, PropLayer = GameLayers.Props, BuildingLayer = GameLayers.Buildings;
    const double HalfWidth = 20;
    /// <summary>The pieces a building's main blocks break into at most; its legs, cornices and signs add a few.</summary>
    const int MaxPieces = 180;

    /// <summary>One generated town: its scene's text and what the level and its tests need to know.</summary>
    public sealed record Town(string SceneName, long Seed, int SlingshotDistance, byte[] SceneJson, int Buildings, int Hits, int Pieces, int Floors);

    static readonly string[] Trees = ["Tree", "TreeLight", "TreeDark", "Pine"];
    static readonly string[] CarColours = ["Red", "Blue", "Yellow", "White", "Green"];

    // wall, trim, roof, inner, accent (as the town tool's)
    static readonly (string Name, string[] Colours)[] Palettes =
    [
        ("cream", ["#E9D8B4", "#F7F3EA", "#B0452E", "#9C8E80", "#2E7DBE"]),
        ("brick", ["#B45A3C", "#EDE6D8", "#5B5F66", "#8E6E5C", "#D9A441"]),
        ("mint", ["#A8D5BA", "#F4F6F0", "#4F6D7A", "#8FA39A", "#E0633A"]),
        ("sky", ["#9CC3E0", "#F5F5F0", "#3F4E63", "#8C98A4", "#F2B33D"]),
        ("peach", ["#F2B69A", "#FBF4EC", "#7C3F2E", "#A3857A", "#3C9D6B"]),
        ("butter", ["#F1DC8A", "#FFFBEF", "#8B4A2B", "#A89A72", "#C0392B"]),
        ("slate", ["#8D9AA8", "#E6E9EC", "#3A414B", "#7E858C", "#E67E22"]),
        ("white", ["#EEEDE8", "#C9CCD1", "#6B4E3D", "#A6A39C", "#2C8C99"]),
        ("glass", ["#6F8FA8", "#D8DEE4", "#4A5560", "#8A9096", "#D64541"]),
        ("steel", ["#DCE3E8", "#8E99A3", "#B33A3A", "#9AA2A8", "#2F6DB8"]),
        ("sand", ["#D9C7A2", "#F4EFE4", "#6E6A62", "#A89A82", "#B8483A"]),
        ("teal", ["#5E9AA0", "#E3ECEC", "#3C4A50", "#86A0A2", "#F0B43C"]),
    ];

    sealed record Style(double W0, double W1, double D0, double D1, int F0, int F1, double FloorHeight, string[] Palettes);

    static readonly Dictionary<string, Style> Styles = new(StringComparer.Ordinal)
    {
        ["House"] = new(7, 9, 6.5, 8, 1, 2, 3.0, ["cream", "brick", "mint", "peach", "butter", "white", "sky"]),
        ["FlatHouse"] = new(8, 12, 7, 10, 2, 4, 3.0, ["brick", "sky", "slate", "peach", "cream", "white"]),
        ["Shop"] = new(8, 12, 7, 9, 1, 2, 3.6, ["butter", "mint", "white", "peach", "sky", "cream"]),
        ["Tower"] = new(8, 10, 8, 10, 6, 10, 3.2, ["glass", "slate", "sky", "sand", "teal"]),
        ["WaterTower"] = new(6, 7, 6, 7, 3, 3, 3.0, ["steel"]),
    };

    /// <summary>The scene name of generated town <paramref name="townNumber"/> (1 is the first town).</summary>
    public static string SceneNameOf(long townNumber) => "Town" + townNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Town <paramref name="townNumber"/> of the endless run: its number is its seed.</summary>
    public static Town Make(long townNumber) => Make(SceneNameOf(townNumber), townNumber, townNumber);

    /// <summary>A town named <paramref name="sceneName"/>, as hard as town <paramref name="difficultyOf"/>, laid out from <paramref name="seed"/>.</summary>
    public static Town Make(string sceneName, long seed, long difficultyOf)
    {
        var rng = new Rand(seed);
        var curve = TownCurve.For(difficultyOf, rng.Seeded);
        var b = new Builder(rng, (int)Math.Clamp(difficultyOf - 1, 0, 1000));
        return b.Build(sceneName, seed, curve);
    }

    /// <summary>Doubles from the game's seeded generator: the same on every machine.</summary>
    sealed class Rand(long seed)
    {
        public readonly SeededRandom Seeded = new(seed);
        /// <summary>[0, 1) with 53 bits.</summary>
        public double Next() => (Seeded.NextULong() >> 11) * (1.0 / (1UL << 53));
        public double Uniform(double a, double b) => a + (b - a) * Next();
        /// <summary>An integer in [a, b], both included (as the tool's randint).</summary>
        public int Int(int a, int b) => Seeded.Range(a, b + 1);
        public T Choice<T>(IReadOnlyList<T> list) => list[Seeded.Range(0, list.Count)];
    }

    static double R2(double v) => Math.Round(v, 2, MidpointRounding.ToEven);

    static JsonArray Vec(double x, double y, double z) => new(JsonValue.Create(R2(x)), JsonValue.Create(R2(y)), JsonValue.Create(R2(z)));

    static string Mat(string name) => "materials/town/" + name;

    sealed class Placed
    {
        public required JsonObject Object;
        public required string Style;
        public double X, Z, W, D;
        public int Floors, Hits;
        public double FloorHeight;
        public int PieceCount;
        public string[] Palette = [];
        public int Seed;
    }

    sealed class Builder(Rand rng, int levelIndex)
    {
        readonly List<JsonObject> _objects = new();
        readonly List<Placed> _buildings = new();
        readonly List<(double x, double z, double w, double d)> _taken = new();
        readonly List<(double x, double z)> _props = new();

        public Town Build(string sceneName, long seed, TownCurve curve)
        {
            int d = curve.SlingshotDistance;
            var rows = PlanRows(curve);
            foreach (var (z, entries) in rows) RowBuildings(z, entries, curve);
            var rowSpans = rows.Select(r => (z: r.z, half: HalfWidth + 4)).ToList();

            FitPieces(curve.PieceBudget);

            double zmax = _buildings.Max(b => b.Z) + 12;
            Ground(d, zmax);

            var streetZs = new List<double>();
            foreach (var (z, half) in rowSpans)
            {
                var sz = z - 5.5;
                streetZs.Add(sz);
                RoadX(sz, -half - 14, half + 14);
            }
            RoadZ(0, -d - 20, streetZs[0] - 3.5 - 2.2, true);
            Zebra(0, streetZs[0] - 3.5 - 3.2, alongX: false);
            Zebra(6.5, streetZs[0], alongX: true);
            if (rowSpans.Count >= 3)
            {
                var edge = rowSpans.Max(r => r.half) + 9;
                RoadZ(-edge, streetZs[0] - 3.5, streetZs[^1] + 3.5, false);
                RoadZ(edge, streetZs[0] - 3.5, streetZs[^1] + 3.5, false);
            }

            foreach (var b in _buildings) _objects.Add(b.Object);
            StreetProps(streetZs, rowSpans);
            BuildingProps();
            Parks(d, streetZs[0]);

            var text = Write(_objects);
            return new Town(sceneName, seed, d, text, _buildings.Count, _buildings.Sum(b => b.Hits), _buildings.Sum(b => b.PieceCount),
                            _buildings.Sum(b => b.Floors));
        }

        // ---------- the rows ----------

        /// <summary>
        /// Rows of (style, hits): the front rows small and plain, the back rows tall; the hits past one per
        /// building go to the biggest buildings, at most three each.
        /// </summary>
        List<(double z, List<(string style, int hits)> entries)> PlanRows(TownCurve curve)
        {
            int count = curve.Buildings, extra = curve.Hits - count;
            double[] zs = curve.Rows == 4 ? [9, 24, 40, 56] : [9, 24, 40, 56, 72];
            // Buildings per row: spread evenly, the front rows taking the remainder, at most three a row.
            var perRow = new int[zs.Length];
            for (int i = 0; i < count; i++) perRow[i % zs.Length]++;
            for (int r = 0; r < perRow.Length; r++)
                while (perRow[r] > 3)
                {
                    perRow[r]--;
                    perRow[Array.IndexOf(perRow, perRow.Min())]++;
                }
            var rows = new List<(double, List<(string, int)>)>();
            for (int r = 0; r < zs.Length; r++)
            {
                var entries = new List<(string, int)>();
                for (int k = 0; k < perRow[r]; k++) entries.Add((StyleFor(r, zs.Length, curve.Grown), 1));
                rows.Add((zs[r], entries));
            }
            // Extra hits, from the back row forwards, onto the tall ones first.
            for (int pass = 0; pass < 2 && extra > 0; pass++)
                for (int r = rows.Count - 1; r >= 0 && extra > 0; r--)
                {
                    var entries = rows[r].Item2;
                    for (int k = 0; k < entries.Count && extra > 0; k++)
                    {
                        var (style, hits) = entries[k];
                        if (style == "House" || style == "Shop" || hits >= 3) continue;
                        entries[k] = (style, hits + 1);
                        extra--;
                    }
                }
            // Whatever is left goes to any building with room, a hit at a time round the town.
            for (bool room = true; room && extra > 0;)
            {
                room = false;
                for (int r = rows.Count - 1; r >= 0 && extra > 0; r--)
                {
                    var entries = rows[r].Item2;
                    for (int k = 0; k < entries.Count && extra > 0; k++)
                        if (entries[k].Item2 < 3) { entries[k] = (entries[k].Item1, entries[k].Item2 + 1); extra--; room = true; }
                }
            }
            return rows;
        }

        /// <summary>The front rows small and plain, the back rows tall; further along the curve the small ones give way to bigger.</summary>
        string StyleFor(int row, int rows, double grown)
        {
            if (row == 0) return rng.Choice<string>(grown < 0.5 ? ["Shop", "House", "FlatHouse", "Shop"] : ["Shop", "FlatHouse", "FlatHouse", "House"]);
            if (row == 1) return rng.Choice<string>(grown < 0.5 ? ["FlatHouse", "House", "Tower", "FlatHouse"] : ["FlatHouse", "Tower", "Tower", "FlatHouse"]);
            return rng.Choice<string>(row == rows - 1 ? ["Tower", "Tower", "WaterTower", "FlatHouse"] : ["Tower", "FlatHouse", "WaterTower", "Shop"]);
        }

        void RowBuildings(double z, List<(string style, int hits)> entries, TownCurve curve)
        {
            int n = entries.Count;
            if (n == 0) return;
            double slot = 2 * HalfWidth / n;
            for (int k = 0; k < n; k++)
            {
                var (style, hits) = entries[k];
                int? floors = null;
                if (style == "Tower") floors = rng.Int(6 + (int)Math.Round(2 * curve.Grown), curve.TallestTower);
                else if (style == "FlatHouse") floors = rng.Int(4, 6 + (int)Math.Round(curve.Grown));
                var b = Building(style, hits, floors);
                if (b.W > slot - 3) b.W = R2(Math.Max(6, slot - 3));
                double cx = -HalfWidth + slot * (k + 0.5) + (n > 1 ? rng.Uniform(-0.8, 0.8) : rng.Uniform(-3, 3));
                b.X = R2(cx);
                b.Z = R2(z + b.D / 2);
                _buildings.Add(b);
                _taken.Add((b.X, b.Z, b.W, b.D));
            }
        }

        Placed Building(string style, int hits, int? floors)
        {
            var s = Styles[style];
            double w = R2(rng.Uniform(s.W0, s.W1)), d = R2(rng.Uniform(s.D0, s.D1));
            int f = floors ?? rng.Int(s.F0, s.F1);
            var paletteName = rng.Choice(s.Palettes);
            var pal = Palettes.First(p => p.Name == paletteName).Colours;
            int buildingSeed = rng.Int(1, 99999);
            var o = new JsonObject { ["name"] = style, ["layer"] = BuildingLayer };
            return new Placed
            {
                Object = o, Style = style, W = w, D = d, Floors = f, Hits = hits, FloorHeight = s.FloorHeight,
                PieceCount = 0,
                // The generator's description is written once the piece budget is known (FitPieces).
                Palette = pal, Seed = buildingSeed,
            };
        }

        /// <summary>
        /// As the town tool: buildings keep their look and break into fewer or more pieces to fit the town's
        /// budget, at most <see cref="MaxPieces"/> each (a building's small blocks break on top of that).
        /// </summary>
        void FitPieces(int budget)
        {
            double estimate = _buildings.Sum(b => Estimate(b));
            double k = budget / estimate;
            foreach (var b in _buildings) b.PieceCount = (int)Math.Max(20, Math.Min(MaxPieces, Math.Round(Estimate(b) * k, MidpointRounding.ToEven)));
            foreach (var b in _buildings)
            {
                var gen = new JsonObject
                {
                    ["type"] = "BuildingGenerator", ["style"] = b.Style, ["seed"] = b.Seed, ["width"] = R2(b.W), ["depth"] = R2(b.D),
                    ["floors"] = b.Floors, ["floorHeight"] = b.FloorHeight,
                    ["wallColor"] = b.Palette[0], ["trimColor"] = b.Palette[1], ["roofColor"] = b.Palette[2],
                    ["innerColor"] = b.Palette[3], ["accentColor"] = b.Palette[4],
                    ["material"] = Mat("BuildingOutside"), ["insideMaterial"] = Mat("BuildingInside"), ["pieceLayer"] = PieceLayer,
                    ["pieceCount"] = b.PieceCount,
                };
                b.Object["position"] = Vec(b.X, 0, b.Z);
                b.Object["components"] = new JsonArray(gen, new JsonObject { ["type"] = "FracturedParent", ["hitsToDestroy"] = b.Hits });
            }
        }

        static double Estimate(Placed b)
        {
            double vol = b.W * b.D * b.Floors * b.FloorHeight;
            if (b.Style == "House") vol += b.W * b.D * 0.42 * 0.5 * Math.Min(b.W, b.D);
            if (b.Style == "WaterTower") vol = Math.PI * (Math.Min(b.W, b.D) / 2) * (Math.Min(b.W, b.D) / 2) * 5.5;
            return Math.Max(20, Math.Min(150, Math.Round(vol / 8, MidpointRounding.ToEven)));
        }

        // ---------- ground and roads ----------

        static JsonObject Plane(string name, string material, double x, double z, double sx, double sz, double y) => new()
        {
            ["name"] = name, ["position"] = Vec(x, y, z), ["scale"] = Vec(sx / 10, 1, sz / 10),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter", ["mesh"] = "builtin/plane" },
                new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray(Mat(material)) }),
        };

        void Ground(int d, double zmax)
        {
            // Far past the town on every side: debris and the car never fall off, and its edge lies beyond the fog.
            double z0 = -d - 400, z1 = zmax + 500;
            _objects.Add(new JsonObject
            {
                ["name"] = "Ground", ["position"] = Vec(0, 0, (z0 + z1) / 2), ["scale"] = Vec(100, 1, (z1 - z0) / 10),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "MeshFilter", ["mesh"] = "builtin/plane" },
                    new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray(Mat("Grass")) },
                    new JsonObject { ["type"] = "BoxCollider", ["center"] = Vec(0, -0.5, 0), ["size"] = Vec(10, 1, 10) }),
            });
        }

        void RoadX(double z, double x0, double x1, double width = 7)
        {
            double cx = (x0 + x1) / 2, lx = x1 - x0;
            _objects.Add(Plane("Street", "Asphalt", cx, z, lx, width, 0.01));
            _objects.Add(Plane("Pavement", "Sidewalk", cx, z - width / 2 - 1.1, lx, 2.2, 0.02));
            _objects.Add(Plane("Pavement", "Sidewalk", cx, z + width / 2 + 1.1, lx, 2.2, 0.02));
            var lines = Markings("Centre line");
            for (double x = x0 + 1.5; x + 2 < x1; x += 4.5) lines.Add(Plane("Line", "RoadLine", x + 1, z, 2.0, 0.18, 0.025));
        }

        void RoadZ(double x, double z0, double z1, bool line, double width = 7)
        {
            double cz = (z0 + z1) / 2, lz = z1 - z0;
            _objects.Add(Plane("Avenue", "Asphalt", x, cz, width, lz, 0.012));
            _objects.Add(Plane("Pavement", "Sidewalk", x - width / 2 - 1.1, cz, 2.2, lz, 0.022));
            _objects.Add(Plane("Pavement", "Sidewalk", x + width / 2 + 1.1, cz, 2.2, lz, 0.022));
            if (!line) return;
            var lines = Markings("Centre line");
            for (double z = z0 + 1.5; z + 2 < z1; z += 4.5) lines.Add(Plane("Line", "RoadLine", x, z + 1, 0.18, 2.0, 0.027));
        }

        /// <summary>
        /// One root object holding a road's painted marks as its children (in world place, as it stands at the
        /// origin): a town loads a few dozen roots a frame, and its marks need not take a root each.
        /// </summary>
        JsonArray Markings(string name)
        {
            var children = new JsonArray();
            _objects.Add(new JsonObject { ["name"] = name, ["children"] = children });
            return children;
        }

        void Zebra(double x, double z, bool alongX, double width = 7)
        {
            var stripes = Markings("Crossing");
            for (int k = -3; k <= 3; k++)
                stripes.Add(alongX
                    ? Plane("Crossing", "RoadLine", x + k * 0.9, z, 0.5, width - 0.6, 0.026)
                    : Plane("Crossing", "RoadLine", x, z + k * 0.9, width - 0.6, 0.5, 0.028));
        }

        // ---------- props ----------

        void Prop(string kind, double x, double z, double rot = 0)
        {
            var o = new JsonObject { ["template"] = "templates/props/" + kind, ["position"] = Vec(x, 0, z) };
            if (rot != 0) o["rotation"] = Vec(0, rot, 0);
            _objects.Add(o);
            _props.Add((R2(x), R2(z)));
        }

        bool Free(double x, double z, double r = 1.6)
        {
            foreach (var (tx, tz, tw, td) in _taken)
                if (!(Math.Abs(x - tx) > tw / 2 + r || Math.Abs(z - tz) > td / 2 + r)) return false;
            return true;
        }

        void StreetProps(List<double> streetZs, List<(double z, double half)> rowSpans)
        {
            for (int r = 0; r < streetZs.Count; r++)
            {
                double sz = streetZs[r], half = rowSpans[r].half;
                double x = -half - 10 + rng.Uniform(0, 3);
                for (int k = 0; x < half + 10; k++)
                {
                    double nearSide = sz - 3.5 - 1.1;
                    if (k % 2 == 0) Prop("StreetLamp", x, nearSide, 90);
                    else if (rng.Next() < 0.7) Prop(rng.Choice(Trees), x, nearSide - 0.2);
                    if (rng.Next() < 0.28) Prop("Car" + rng.Choice(CarColours), x + 3, sz - 2.0, rng.Next() < 0.5 ? 90 : -90);
                    x += rng.Uniform(8, 12);
                }
            }
        }

        void BuildingProps()
        {
            foreach (var b in _buildings)
            {
                double front = b.Z - b.D / 2;
                switch (b.Style)
                {
                    case "Shop":
                        Prop("Bench", b.X - b.W / 2 + 1.5, front - 1.3);
                        Prop("Barrel" + rng.Choice<string>(["Red", "Blue"]), b.X + b.W / 2 - 0.8, front - 0.9);
                        if (rng.Next() < 0.5) Prop("Barrel" + rng.Choice<string>(["Red", "Blue"]), b.X + b.W / 2 - 1.7, front - 0.7);
                        break;
                    case "House":
                        foreach (var sx in (int[])[-1, 1]) Prop("Fence", b.X + sx * (b.W / 2 - 1.1), front - 1.6);
                        if (Free(b.X + b.W / 2 + 2.2, b.Z, 0.5)) Prop(rng.Choice(Trees), b.X + b.W / 2 + 2.2, b.Z + 1);
                        break;
                    case "FlatHouse" or "Tower":
                        if (rng.Next() < 0.6)
                        {
                            Prop("Hedge", b.X - b.W / 4, front - 1.0);
                            Prop("Hedge", b.X + b.W / 4, front - 1.0);
                        }
                        break;
                }
            }
        }

        void Parks(int d, double firstStreet)
        {
            double parkZ = (firstStreet - 8 - d + 4) / 2;
            foreach (var side in (int[])[-1, 1])
                _objects.Add(Plane("Park", "Park", side * 14, parkZ, 14, Math.Max(6, firstStreet - 8 + d - 4), 0.008));
            int i = levelIndex;
            for (int k = 0; k < 3 + Math.Min(i, 6); k++)
            {
                double x = rng.Choice((int[])[-1, 1]) * rng.Uniform(9, 18 + Math.Min(i, 12));
                double z = rng.Uniform(-d + 6, firstStreet - 8);
                if (Free(x, z)) Prop(rng.Choice(Trees), x, z);
            }
            Prop("Bench", -6.5, firstStreet - 9, 90);
            Prop("Bench", 6.5, firstStreet - 12, -90);
            SpringToys(parkZ);
        }

        /// <summary>Spring toys hopping round a loop on a play mat in the parks; spots tried in a fixed order.</summary>
        void SpringToys(double parkZ)
        {
            bool ClearOfProps(double x, double z, double r)
            {
                foreach (var (px, pz) in _props)
                    if (Math.Sqrt((px - x) * (px - x) + (pz - z) * (pz - z)) <= r) return false;
                return true;
            }
            int toys = 0;
            int[] sides = levelIndex % 2 == 0 ? [-1, 1] : [1, -1];
            foreach (var side in sides)
            {
                (double x, double z)? spot = null;
                foreach (var dx in (double[])[0, 3, -3, 5])
                {
                    foreach (var dz in (double[])[-1.25, -2.5, 0])
                        if (Free(side * (12 + dx), parkZ + dz + 1.25, 2.5) && ClearOfProps(side * (12 + dx), parkZ + dz + 1.25, 3.2))
                        {
                            spot = (side * (12 + dx) - 1.25, parkZ + dz);
                            break;
                        }
                    if (spot != null) break;
                }
                if (spot is not { } s || toys == 2) continue;
                toys++;
                _objects.Add(new JsonObject
                {
                    ["template"] = "templates/props/PlayMat", ["name"] = "Play mat " + toys, ["position"] = Vec(s.x + 1.25, 0.01, s.z + 1.25),
                });
                _objects.Add(new JsonObject
                {
                    ["template"] = "templates/props/SpringToy", ["name"] = "Spring toy " + toys, ["position"] = Vec(s.x, 0, s.z),
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = "SpringToyRoute",
                        ["points"] = new JsonArray(Vec(2.5, 0, 0), Vec(2.5, 0, 2.5), Vec(0, 0, 2.5), Vec(0, 0, 0)),
                        ["startDelay"] = R2(0.4 + 0.7 * toys),
                    }),
                });
            }
        }
    }

    /// <summary>The scene text, one root object per line as the town tool writes it.</summary>
    static byte[] Write(List<JsonObject> objects)
    {
        var sb = new StringBuilder(64 * 1024);
        sb.Append("{ \"objects\": [\n");
        for (int i = 0; i < objects.Count; i++)
        {
            sb.Append("  ").Append(objects[i].ToJsonString(JsonOptions));
            sb.Append(i + 1 < objects.Count ? ",\n" : "\n");
        }
        sb.Append("] }\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false };
}
