/*
 * Runs a private shooting method of another test class for three towns, each seen from one fixed
 * camera position and angle.
 */
using System.Numerics;
namespace Slingtown.Game.Tests;
public class TmpViews
{
    [Theory]
    [InlineData("Town03", 0f, 8f, -8f, 12f, 0f)]
    [InlineData("Town08", -25f, 14f, 0f, 18f, 35f)]
    [InlineData("Town12", 20f, 30f, -10f, 20f, -20f)]
    public void View(string town, float x, float y, float z, float pitch, float yaw)
    {
        // Found by name, so renaming it or changing its parameters breaks this at run time only.
        var m = typeof(TownViewScreenshotTests).GetMethod("Shoot", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Func<int, (Vector3, Vector3)> cam = d => (new Vector3(x, y, z), new Vector3(pitch, yaw, 0));
        m.Invoke(null, new object?[] { $"view-{town}.png", town, cam, null, 40 });
    }
}
