/*
 * Builds a single scene in code that puts the renderer's different kinds of drawing in one view.
 * Register ties Build to a scene name, and loading that name runs Build on the scene it is given.
 * Build makes the materials first, then passes them to its local functions: Obj places an object,
 * Shape gives it a mesh and a material, and Building stacks many Shapes under one root. DemoOrbit
 * then moves the runner frame by frame, which gives its trail a path to draw.
 */
using System.Numerics;

namespace Slingtown.Tools;

/// <summary>
/// A scene that shows what the renderer draws: lit buildings of separate pieces (merged per material),
/// repeated props (instanced), a see-through box, a flight-path line, a trail, sparks and world labels.
/// Materials come from content/demo/materials when present, else plain colours.
/// </summary>
public static class RenderDemo
{
    public const string SceneName = "RenderDemo";

    /// <summary>Makes "RenderDemo" loadable with <c>runtime.Scenes.LoadScene(RenderDemo.SceneName)</c>.</summary>
    public static void Register(EngineRuntime runtime) => runtime.Scenes.RegisterBuilder(SceneName, Build);

    /// <summary>Fills a scene with the demo objects.</summary>
    public static void Build(Scene scene)
    {
        // Content comes from the current runtime, not from the scene, so a runtime must be current
        // when Build runs.
        var content = EngineRuntime.Current.Content;
        // A material file wins outright: when it exists, both the fallback colour and the
        // transparent flag are ignored.
        Material Mat(string name, Color fallback, bool transparent = false)
        {
            var path = "demo/materials/" + name;
            if (content.Exists(path, ".json")) return content.LoadAsset<Material>(path);
            return new Material(fallback, transparent) { name = name };
        }
        var ground = Mat("ground", new Color(0.45f, 0.62f, 0.38f));
        var brick = Mat("brick", new Color(0.72f, 0.36f, 0.26f));
        var stone = Mat("stone", new Color(0.7f, 0.7f, 0.68f));
        var plaster = Mat("plaster", new Color(0.93f, 0.88f, 0.74f));
        var prop = Mat("prop", new Color(0.25f, 0.45f, 0.8f));
        var glass = Mat("glass", new Color(0.55f, 0.8f, 1f, 0.4f), transparent: true);
        var path = Mat("path", new Color(1f, 0.85f, 0.2f));
        var trail = Mat("trail", new Color(0.3f, 0.95f, 1f));

        SceneObject Obj(string name, Vector3 pos, Transform? parent = null)
        {
            var o = new SceneObject(name, scene);
            // The parent is set before LocalPosition, so pos counts from the parent. Building
            // relies on this for its piece offsets.
            if (parent != null) o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = pos;
            return o;
        }
        SceneObject Shape(string name, Mesh mesh, Material mat, Vector3 pos, Transform? parent = null)
        {
            var o = Obj(name, pos, parent);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = mat;
            return o;
        }

        var cam = Obj("Main Camera", new Vector3(0, 7.5f, -17));
        cam.Transform.LookAt(new Vector3(0, 3, 9));
        cam.AddComponent<Camera>().fieldOfView = 55;

        var sun = Obj("Sun", Vector3.Zero);
        sun.Transform.Rotation = MathX.Euler(50, 35, 0);
        sun.AddComponent<Light>().intensity = 1.05f;

        var env = Obj("Environment", Vector3.Zero).AddComponent<SceneEnvironment>();
        env.fogStart = 40;
        env.fogEnd = 160;

        Shape("Ground", Mesh.CreatePlane(120, 120, 4), ground, Vector3.Zero);

        // The fixed seed gives the same buildings on each run. All three draw from this one
        // generator in turn, so changing the size or order of one alters those after it: the brick
        // house takes 4 * 4 * 6 pieces * 3 = 288 draws before the tower starts.
        var rng = new Random(7);
        Building("Brick house", brick, new Vector3(-8, 0, 11), 4, 4, 6, rng, tinted: false);
        Building("Stone tower", stone, new Vector3(0.5f, 0, 15), 5, 5, 9, rng, tinted: false);
        Building("Painted house", plaster, new Vector3(8.5f, 0, 10), 4, 4, 5, rng, tinted: true);

        // The nine balls share this mesh and one material, which is what makes them repeats that
        // can be instanced.
        var ball = Mesh.CreateSphere(0.45f, 20, 14);
        for (int i = 0; i < 9; i++)
        {
            // Angles run from -0.88 to 0.88 radians, an arc of radius 9 about z = -6.5. Ball 4 has
            // angle 0 and lands at x = 0, z = 2.5.
            var a = (i - 4) * 0.22f;
            Shape("Ball " + i, ball, prop, new Vector3(MathF.Sin(a) * 9, 0.45f, MathF.Cos(a) * 9 - 6.5f));
        }

        var box = Shape("Glass box", Mesh.CreateCube(1.6f), glass, new Vector3(-3.2f, 0.8f, 1.5f));
        box.Transform.Rotation = MathX.Euler(0, 30, 0);

        // The flight path of a launch: a parabola from the sling to the tower.
        var line = Obj("Flight path", Vector3.Zero).AddComponent<LineRenderer>();
        line.SharedMaterial = path;
        line.startWidth = 0.18f;
        line.endWidth = 0.08f;
        line.endColor = new Color(1f, 0.5f, 0.2f);
        var pts = new List<Vector3>();
        var from = new Vector3(-1.5f, 1.0f, -4);
        var to = new Vector3(0.5f, 8.5f, 12.5f);
        // The bound is inclusive, giving 31 points, so t reaches both 0 and 1 and the line touches
        // both ends.
        for (int i = 0; i <= 30; i++)
        {
            float t = i / 30f;
            // The added height 24 * t * (1 - t) is 0 at both ends and peaks at 6 halfway. At i =
            // 15 the straight line is at y = 4.75, so the point lies at 10.75.
            pts.Add(Vector3.Lerp(from, to, t) + new Vector3(0, 6f * 4 * t * (1 - t), 0));
        }
        line.SetPositions(pts);

        var runner = Shape("Runner", Mesh.CreateSphere(0.3f), trail, new Vector3(5, 1.2f, 2));
        var tr = runner.AddComponent<TrailRenderer>();
        tr.SharedMaterial = trail;
        tr.time = 2.5f;
        tr.startWidth = 0.6f;
        tr.endWidth = 0.05f;
        tr.startColor = Color.White;
        tr.endColor = new Color(1, 1, 1, 0);
        // The orbit sets the position outright each frame, so the runner's starting place above
        // lasts only until its first OnFrame.
        var orbit = runner.AddComponent<DemoOrbit>();
        orbit.centre = new Vector3(4.5f, 1.4f, 2.5f);
        orbit.radius = 2.2f;

        var sparks = Obj("Sparks", new Vector3(-5.5f, 0.3f, 3.5f));
        sparks.Transform.Rotation = MathX.Euler(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.startLifetime = 1.6f;
        ps.startSpeed = 7f;
        ps.startSize = 0.45f;
        ps.randomizeStart = 0.5f;
        ps.gravityModifier = 0.8f;
        ps.emissionRate = 90;
        ps.burstCount = 40;
        ps.shapeAngle = 18;
        ps.shapeRadius = 0.3f;
        ps.simulationSpace = ParticleSpace.World;
        ps.startColor = new Color(1f, 0.75f, 0.3f);
        ps.colorOverLifetime = Gradient.Of(new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.2f, 0.05f, 0f));
        ps.sizeOverLifetime = Curve.Linear(0, 1, 1, 0.3f);
        ps.additive = true;

        var label = Obj("Label", new Vector3(0.5f, 10.8f, 15)).AddComponent<WorldText>();
        label.text = "Slingtown";
        label.fontSize = 1.6f;
        label.color = new Color(1f, 0.97f, 0.85f);
        var points = Obj("Points", new Vector3(-8, 7.4f, 11)).AddComponent<WorldText>();
        points.text = "+25";
        points.fontSize = 1.1f;
        points.color = new Color(1f, 0.86f, 0.2f);
        // A sign on the tower's front wall: it keeps its own orientation instead of turning to the camera.
        var sign = Obj("Sign", new Vector3(0.5f, 4.2f, 12.9f)).AddComponent<WorldText>();
        // The tower's front pieces are centred at z = 15 - 1.6 = 13.4 and reach no nearer than
        // about 13.01, so a sign at 12.9 stands just clear of them. Moving or widening the tower
        // means moving the sign too.
        sign.text = "TOWER";
        sign.fontSize = 0.9f;
        sign.faceCamera = false;
        sign.color = new Color(0.15f, 0.2f, 0.35f);

        void Building(string name, Material mat, Vector3 at, int nx, int nz, int ny, Random r, bool tinted)
        {
            var root = Obj(name, at);
            // Grid spacing. Pieces measure 0.9 to 0.98 of a cell, at most 0.784, so neighbours
            // keep a small gap and do not overlap.
            const float cell = 0.8f;
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                    for (int x = 0; x < nx; x++)
                    {
                        // Each piece has a mesh of its own, like the pieces of a pre-fractured building.
                        var size = new Vector3(cell * (0.9f + 0.08f * (float)r.NextDouble()), cell * (0.9f + 0.08f * (float)r.NextDouble()), cell * (0.9f + 0.08f * (float)r.NextDouble()));
                        // Centres the grid on the root in x and z and stands it on the root's
                        // height. With nx = 4, x runs from -1.2 to 1.2, and the lowest row's
                        // centre is at y = 0.4.
                        var p = new Vector3((x - (nx - 1) / 2f) * cell, y * cell + cell / 2, (z - (nz - 1) / 2f) * cell);
                        var piece = Shape($"{name} piece {x},{y},{z}", Mesh.CreateBox(size), mat, p, root.Transform);
                        if (tinted)
                        {
                            var k = (float)r.NextDouble();
                            // The tint is set on the renderer, not on the material, because all
                            // pieces of the building share that material.
                            piece.GetComponent<MeshRenderer>()!.SetColor("_BaseColor", Color.Lerp(new Color(0.95f, 0.85f, 0.6f), new Color(0.55f, 0.75f, 0.95f), k));
                        }
                    }
        }
    }
}

/// <summary>Moves its object round a circle (the demo's trail).</summary>
internal sealed class DemoOrbit : Component
{
    public Vector3 centre;
    public float radius = 2f;
    /// <summary>
    /// Radians per second, with DeltaTime in seconds: 2.4 makes a full circle in about 2.6 seconds.
    /// </summary>
    public float speed = 2.4f;
    float _angle;

    protected override void OnFrame()
    {
        // Scaling by the frame time keeps the pace the same at any frame rate.
        _angle += speed * Time.DeltaTime;
        // The doubled angle makes the height rise and fall twice per turn, by 0.4 either way, and
        // still meet itself after a full circle. With the demo's centre, y stays between 1.0 and
        // 1.8.
        Transform.Position = centre + new Vector3(MathF.Cos(_angle) * radius, MathF.Sin(_angle * 2) * 0.4f, MathF.Sin(_angle) * radius);
    }
}
