using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Slingtown.Engine;

/// <summary>
/// Compiles the game's code on a background thread while the first town loads. Without it the first grab,
/// release and impact of a run each compiled their code paths on the frame that first ran them (several
/// milliseconds in one frame: the release was the slowest aiming frame of the first town).
/// Once per process, not per game: compiled code is the process's.
/// </summary>
public static class CodeWarmup
{
    static int _started;
    static Thread? _thread;

    /// <summary>Milliseconds the warm-up took, once it is done (-1 before).</summary>
    public static double ElapsedMs { get; private set; } = -1;
    /// <summary>Methods compiled by the warm-up.</summary>
    public static int Methods { get; private set; }

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var thread = _thread = new Thread(Run) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        // Without the starter's context: the thread belongs to no game and must not see one as current.
        thread.UnsafeStart();
    }

    /// <summary>Waits for a started warm-up to finish (measurements of the heap that must not catch it half-way).</summary>
    public static void WaitUntilDone() => _thread?.Join();

    static void Run()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int n = 0;
        try
        {
            WarmMath();
            // The game, its toolkit and engine, and the physics library (its contact paths first run in the first impact).
            foreach (var a in new[] { typeof(CodeWarmup).Assembly, typeof(OrvaneToolkit.Tamberlin.Modules).Assembly, typeof(EngineRuntime).Assembly, PhysicsAssembly() })
                if (a != null) n += Prepare(a);
        }
        catch (Exception e)
        {
            // Only a head start: the code still compiles where it is first run.
            Log.Info("Code warm-up stopped early: " + e.Message);
        }
        Methods = n;
        ElapsedMs = watch.Elapsed.TotalMilliseconds;
    }

    static Assembly? PhysicsAssembly()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name == "Jitter2") return a;
        return null;
    }

    static int Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        int n = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            MethodBase[] methods;
            try { methods = [.. t.GetMethods(all), .. t.GetConstructors(all)]; }
            catch (Exception) { continue; }
            foreach (var m in methods)
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try
                {
                    // Under tiered compilation an interface method's implementation (the input's Touching, Released, ...)
                    // is compiled by PrepareMethod only once it has an entry point: asking for that first makes it so.
                    if (m.IsVirtual) _ = m.MethodHandle.GetFunctionPointer();
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    n++;
                }
                catch (Exception) { /* not every method can be compiled ahead (an open generic context); fine */ }
            }
        }
        return n;
    }

    // Library math the aim, the bands and the camera call first on the first pull: optimised callers reach
    // large vector code (the sines and cosines of a rotation from angles) that cost 4 ms to compile on the
    // first pull. Compiled optimised here too, so that it reaches the same code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static void WarmMath()
    {
        var sink = 0f;
        for (int i = 1; i <= 2; i++)
        {
            var q = MathX.Euler(10f * i, 20f * i, 5f * i);
            q = Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i));
            var l = MathX.LookRotation(new Vector3(0.3f * i, 0.2f, 1f));
            var s = Quaternion.Slerp(q, l, 0.5f);
            var e = MathX.ToEuler(Quaternion.Lerp(q, s, 0.25f));
            var v = Vector3.Transform(new Vector3(1, 2, 3), s) + Vector3.Normalize(e + Vector3.One);
            var m = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(v);
            Matrix4x4.Invert(m, out var inv);
            var (sin, cos) = MathF.SinCos(0.1f * i);
            var (vs, vc) = Vector128.SinCos(Vector128.Create(0.1f * i, 0.2f, 0.3f, 0f));
            var (ds, dc) = Vector128.SinCos(Vector128.Create(0.1 * i, 0.2));
            // Angles of a half turn and more take the general path (its core and argument reduction, calls of their
            // own), which the camera's turn reached on an aiming frame once its code was re-compiled hot (2-3 ms).
            var (ms, mc) = Vector128.SinCos(Vector128.Create(2.5f * i, -1.2f, 3.1f, 40f));
            var (mds, mdc) = Vector128.SinCos(Vector128.Create(2.5 * i, -40.0));
            sink += ms.GetElement(0) + mc.GetElement(3) + (float)(mds.GetElement(0) + mdc.GetElement(1));
            sink += MathX.Euler(-20f * i, 170f * i, 0f).W;
            sink += vs.GetElement(0) + vc.GetElement(1) + (float)(ds.GetElement(0) + dc.GetElement(1));
            sink += v.X + inv.M11 + sin + cos + MathF.Atan2(v.Y, v.Z) + MathF.Tan(0.2f * i);
        }
        GC.KeepAlive(sink);
    }
}
