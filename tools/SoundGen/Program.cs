/*
 * Takes the output folder from the arguments or the repository root, then writes the sounds there,
 * returning 2 for bad arguments and 1 for no root.
 */
using Snowbell.Tools;
using SoundGen;

// Writes every sound of the game into content/Audio (or the folder given with --out).
string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
        outDir = args[++i];
    else
    {
        Console.Error.WriteLine(args[i] == "--out"
            ? "SoundGen: --out needs a folder"
            : $"SoundGen: unknown argument '{args[i]}' (usage: SoundGen [--out DIR])");
        return 2;
    }
}

if (outDir is null)
{
    string? root = RepoRoot.Find();
    if (root is null)
    {
        Console.Error.WriteLine("SoundGen: cannot find the repository root (Snowbell.slnx); use --out DIR");
        return 1;
    }
    outDir = Path.Combine(root, "content", "Audio");
}
Directory.CreateDirectory(outDir);
// WriteAll is a lazy iterator: each file is made and written only as this loop asks for its line.
foreach (var line in Sounds.WriteAll(outDir))
    Console.WriteLine(line);
return 0;
