namespace Slashline.Tests.Core;

/// <summary>A throw-away content folder that links to the shipped one, except the level table and the level files,
/// which are linked one by one so that a test can replace or add any of them.</summary>
public sealed class LinkedContent : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "slashline-content-" + Guid.NewGuid().ToString("N"));

    public LinkedContent(string shipped)
    {
        Directory.CreateDirectory(Root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(Root, name);
            if (name is "LevelTables" or "Levels")
            {
                Directory.CreateDirectory(target);
                foreach (var inner in Directory.EnumerateFileSystemEntries(entry)) Link(inner, Path.Combine(target, Path.GetFileName(inner)));
            }
            else Link(entry, target);
        }
    }

    static void Link(string from, string to)
    {
        if (Directory.Exists(from)) Directory.CreateSymbolicLink(to, from);
        else File.CreateSymbolicLink(to, from);
    }

    /// <summary>Writes a file in place of the link (or beside the others).</summary>
    public void Write(string relativePath, byte[] bytes)
    {
        var p = Path.Combine(Root, relativePath);
        if (File.Exists(p)) File.Delete(p);
        File.WriteAllBytes(p, bytes);
    }

    public void Write(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public void Delete(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    public void Dispose()
    {
        // Links only: deleting the folder never follows them into the shipped content.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
