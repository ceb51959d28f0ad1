using System.Text;
using OrvaneToolkit.Tamberlin;

namespace Slingtown.Toolkit.Tests;

/// <summary>A link planted at a bucket's temporary name, before the first write or between writes, is never written through.</summary>
public class DurableFileLinkTests
{
    [Theory]
    [InlineData(0)] // before the first write: the plain write-and-rename
    [InlineData(1)] // after one write: the first swap
    [InlineData(2)] // after two: the kept temporary file is written in place
    public void A_link_at_the_temporary_name_leaves_its_target_alone(int writesBefore)
    {
        var dir = Scratch.NewDir();
        var outside = Scratch.NewDir();
        try
        {
            var path = Path.Combine(dir, "default");
            for (int i = 0; i < writesBefore; i++) Assert.True(DurableFile.Replace(path, Encoding.UTF8.GetBytes("{\"Cash\":\"" + i + "\"}")));
            var target = Path.Combine(outside, "passwd");
            File.WriteAllText(target, "root:x:0:0");
            var tmp = path + DurableFile.TempSuffix;
            if (File.Exists(tmp)) File.Delete(tmp);
            File.CreateSymbolicLink(tmp, target);

            Assert.True(DurableFile.Replace(path, Encoding.UTF8.GetBytes("{\"Cash\":\"99\"}")));

            Assert.Equal("root:x:0:0", File.ReadAllText(target));
            Assert.Equal("{\"Cash\":\"99\"}", File.ReadAllText(path));
        }
        finally
        {
            DurableFile.RemoveKeptTemps(dir);
            Scratch.Delete(dir);
            Scratch.Delete(outside);
        }
    }
}
