/*
 * Checks that taking the data folder's lock replaces a symbolic link found under the lock's file
 * name and creates nothing where the link points.
 */
namespace Slingtown.EndToEnd.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void A_link_planted_as_the_lock_file_is_replaced_not_followed()
    {
        var data = Scratch.NewDir();
        var outside = Scratch.NewDir();
        try
        {
            // The target does not exist, so opening the lock file through the link would create
            // it; its absence afterwards shows the link was not followed.
            var target = Path.Combine(outside, "made-through-the-link");
            File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), target);

            using (var held = DataFolderLock.TryTake(data, out var problem))
            {
                Assert.Null(problem);
                Assert.NotNull(held);
                Assert.False(File.Exists(target));
                Assert.Null(new FileInfo(Path.Combine(data, DataFolderLock.FileName)).LinkTarget);
                Assert.Null(DataFolderLock.TryTake(data, out var second)); // and it still locks
                Assert.Contains("another copy", second);
            }
        }
        finally
        {
            Scratch.Delete(data);
            Scratch.Delete(outside);
        }
    }
}
