// Opens a window on the renderer's demo scene.
//   dotnet run --project tools/RenderDemo -- [--frames N] [--screenshot FILE] [--screenshot-frame N] [--no-batching]
using Slingtown.Engine;

using Slingtown.Tools;
long frames = 0, shotFrame = 60;
string? shot = null;
bool batching = true;
for (int i = 0; i < args.Length; i++)
{
    // An option that takes a value reads it with ++i, so the loop does not then treat that value
    // as an option itself.
    switch (args[i])
    {
        case "--frames": frames = long.Parse(args[++i]); break;
        case "--screenshot": shot = args[++i]; break;
        case "--screenshot-frame": shotFrame = long.Parse(args[++i]); break;
        case "--no-batching": batching = false; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

string content = "content";
// Climbs from the working directory to the first folder that holds content/shaders, so the demo
// also starts from a subfolder. Parent is null at the root, which ends the search and leaves the
// relative "content".
for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
    if (Directory.Exists(Path.Combine(d.FullName, "content", "shaders"))) { content = Path.Combine(d.FullName, "content"); break; }

var console = new ConsoleLogSink();
Log.AddSink(console);
var settings = new EngineSettings
{
    ContentRoot = content,
    DataDirectory = Path.Combine(Path.GetTempPath(), "slingtown-render-demo"),
    Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly),
};
using var host = new WindowHost(settings, new WindowOptions { Frames = frames, ScreenshotPath = shot, ScreenshotFrame = shotFrame, Title = "Slingtown render demo" });
var rs = host.Runtime.GetSubsystem<RenderSystem>()!;
rs.BatchingEnabled = batching;
RenderStats last = default;
// Each frame overwrites the last, so once Run returns this holds the final frame's figures, or
// default if none was rendered.
rs.FrameRendered += s => last = s;
// Registering comes first because LoadScene finds the builder by this name.
RenderDemo.Register(host.Runtime);
host.Runtime.Scenes.LoadScene(RenderDemo.SceneName);
var code = host.Run();
Log.Info("Frame times: " + host.Stats.Report());
Log.Info("Last frame: " + last);
return code;
