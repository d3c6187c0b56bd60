/*
 * Checks that RenderBench.FreshDataFolder creates a folder together with its missing parents,
 * empties one that already holds files and subfolders, and returns the path it was given.
 */
using Slashline.Bench;

namespace Slashline.Tests.Bench;

public class RenderBenchTests
{
    [Fact]
    public void TheDataFolderIsMadeFreshWhetherOrNotAnEarlierRunLeftOne()
    {
        // The random name makes sure that root does not exist yet, which the first half of the
        // test depends on.
        var root = Path.Combine(Path.GetTempPath(), "slashline-bench-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A machine that never ran the benchmark: not even the parent folder exists.
            var dir = Path.Combine(root, "data");
            Assert.Equal(dir, RenderBench.FreshDataFolder(dir));
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{}");
            Directory.CreateDirectory(Path.Combine(dir, "old"));
            RenderBench.FreshDataFolder(dir);
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
