using System.Diagnostics;
using System.Runtime.InteropServices;
using Package;
using Snowbell.Tools;

// Makes the packages that players download, in artifacts/packages: for each platform a folder and an
// archive of it (tar.gz for Linux and macOS, zip for Windows) with a self-contained, trimmed build of the
// game, its content and its native libraries. No .NET is needed to run them.
//   dotnet run --project tools/Package                 every platform
//   dotnet run --project tools/Package -- linux-x64    only those named
string[] platforms = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];
var unknown = args.FirstOrDefault(a => !platforms.Contains(a));
if (unknown is not null)
{
    Console.Error.WriteLine($"Package: unknown platform '{unknown}' (one of {string.Join(", ", platforms)})");
    return 2;
}
var root = RepoRoot.Find();
if (root is null)
{
    Console.Error.WriteLine("Package: cannot find the repository root (Snowbell.slnx)");
    return 1;
}
var wanted = args.Length > 0 ? args.Distinct().ToArray() : platforms;
var project = Path.Combine(root, "src", "Snowbell.Desktop", "Snowbell.Desktop.csproj");
var output = Path.Combine(root, "artifacts", "packages");
var version = Commands.Dotnet(["msbuild", project, "-getProperty:Version"]).Output.Trim();
var clock = Stopwatch.StartNew();

// The pictures of the content made ahead, the same for every platform: a first start need not parse SVG.
var pictures = Path.Combine(output, "pictures");
var madePictures = Commands.Dotnet(["run", "-c", "Release", "--project", project, "--", "--make-pictures", pictures]);
if (madePictures.ExitCode != 0)
{
    Console.Error.WriteLine(madePictures.Output);
    Console.Error.WriteLine("Package: the pictures could not be made");
    return 1;
}

// Each platform builds in its own folders, so they can be built at the same time.
var builds = wanted.Select(rid => Task.Run(() => Build(rid))).ToArray();
var failed = false;
foreach (var (rid, task) in wanted.Zip(builds))
{
    var (ok, log, made) = await task;
    if (!ok)
    {
        Console.Error.WriteLine(log);
        Console.Error.WriteLine($"Package: {rid} failed");
        failed = true;
        continue;
    }
    foreach (var line in made) Console.WriteLine(line);
}
Console.WriteLine($"{(failed ? "some packages failed" : "done")} in {clock.Elapsed.TotalSeconds:0} s");
return failed ? 1 : 0;

(bool Ok, string Log, List<string> Made) Build(string rid)
{
    var name = $"Snowbell-{version}-{rid}";
    var published = Path.Combine(output, "publish", rid);
    var work = Path.Combine(output, "build", rid);
    Files.Clear(published);
    var run = Commands.Dotnet(["publish", project, "-c", "Release", "-r", rid, "--self-contained", "-o", published,
        "--artifacts-path", work, .. CompileOptions(rid)]);
    if (run.ExitCode != 0) return (false, run.Output, []);
    Files.CopyTree(pictures, Path.Combine(published, "pictures"));
    var folder = Path.Combine(output, name);
    Files.Clear(folder);
    string archive;
    if (rid.StartsWith("win-", StringComparison.Ordinal))
    {
        Layout.Windows(published, folder);
        archive = Archive.Zip(folder, output);
    }
    else
    {
        if (rid.StartsWith("osx-", StringComparison.Ordinal)) Layout.MacOS(published, folder, root, version);
        else Layout.Linux(published, folder, root);
        archive = Archive.TarGz(folder, output);
    }
    var how = CompileOptions(rid).Contains("-p:PublishAot=true") ? "Native AOT" : "ReadyToRun, trimmed";
    return (true, run.Output, [$"{rid,-10} {how,-20} {Path.GetRelativePath(root, folder)}/ and {Path.GetFileName(archive)} ({new FileInfo(archive).Length / 1e6:0.0} MB)"]);
}

// Native AOT starts fastest, but it can only be compiled for the system it is compiled on; the others are
// compiled ahead by ReadyToRun, which can target any of them. The game and its libraries have no trimming
// warnings and a trimmed build plays every scene, so both are trimmed in full.
static string[] CompileOptions(string rid)
{
    if (rid == RuntimeInformation.RuntimeIdentifier && OperatingSystem.IsLinux())
        return ["-p:PublishAot=true", "-p:PublishReadyToRun=false", .. Commands.OnPath("clang") ? [] : new[] { "-p:CppCompilerAndLinker=gcc" }];
    return ["-p:PublishReadyToRun=true", "-p:PublishTrimmed=true", "-p:TrimMode=full"];
}
