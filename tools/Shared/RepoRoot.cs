namespace Snowbell.Tools;

/// <summary>The repository's root, the folder of Snowbell.slnx: the tools write into its content folder
/// whether they are started from the root, from their own folder or as a built program.</summary>
static class RepoRoot
{
    public static string? Find() => FindAbove(Directory.GetCurrentDirectory()) ?? FindAbove(AppContext.BaseDirectory);

    static string? FindAbove(string start)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Snowbell.slnx"))) return d.FullName;
        return null;
    }
}
