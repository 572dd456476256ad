using System.Diagnostics;
using System.Runtime.InteropServices;
using Package;
using Snowbell.Tools;

// Makes the packages that players download, in artifacts/packages: for each platform a folder and an
// archive of it (tar.gz for Linux and macOS, zip for Windows; for Linux also a .deb) with a
// self-contained, trimmed build of the game, its content and its native libraries. No .NET is needed to
// run them.
//   dotnet run --project tools/Package                 every platform
//   dotnet run --project tools/Package -- linux-x64    only those named
//   dotnet run --project tools/Package -- --check      reads the archives made and says what is wrong
string[] platforms = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];
var checking = args.Contains("--check");
args = args.Where(a => a != "--check").ToArray();
var unknown = args.FirstOrDefault(a => !platforms.Contains(a));
if (unknown is not null)
{
    Console.Error.WriteLine($"Package: unknown platform '{unknown}' (one of {string.Join(", ", platforms)}, or --check)");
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
var properties = Commands.Properties(project, "Version", "Copyright");
var (version, copyright) = (properties["Version"], properties["Copyright"]);
if (checking) return CheckArchives();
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
        "--artifacts-path", work, .. CompileOptions(rid), .. PackagingOptions(rid, work)]);
    if (run.ExitCode != 0) return (false, run.Output, []);
    Files.CopyTree(pictures, Path.Combine(published, "pictures"));
    var folder = Path.Combine(output, name);
    Files.Clear(folder);
    var archives = new List<string>();
    if (rid.StartsWith("win-", StringComparison.Ordinal))
    {
        Layout.Windows(published, folder, root);
        archives.Add(Archive.Zip(folder, output));
    }
    else if (rid.StartsWith("osx-", StringComparison.Ordinal))
    {
        Layout.MacOS(published, folder, root, version, copyright, rid);
        archives.Add(Archive.TarGz(folder, output));
    }
    else
    {
        Layout.Linux(published, folder, root);
        archives.Add(Archive.TarGz(folder, output));
        // The .deb's manual page is the help of the program just built, which must run here.
        if (OperatingSystem.IsLinux() && Commands.OnPath("dpkg-deb")) archives.Add(Debian.Build(folder, output, root, version, copyright));
        else Console.WriteLine("Package: no .deb made (that needs Linux and dpkg-deb)");
    }
    var how = CompileOptions(rid).Contains("-p:PublishAot=true") ? "Native AOT" : "ReadyToRun, trimmed";
    var made = archives.Select(a => $"{Path.GetFileName(a)} ({new FileInfo(a).Length / 1e6:0.0} MB)");
    return (true, run.Output, [$"{rid,-10} {how,-20} {Path.GetRelativePath(root, folder)}/ and {string.Join(", ", made)}"]);
}

int CheckArchives()
{
    var check = new Check(version, Console.WriteLine, root);
    foreach (var rid in wanted)
    {
        var archive = Path.Combine(output, $"Snowbell-{version}-{rid}" + (rid.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
        if (!File.Exists(archive))
        {
            Console.Error.WriteLine($"Package: there is no {Path.GetRelativePath(root, archive)} to check");
            return 1;
        }
        if (rid.StartsWith("win-", StringComparison.Ordinal)) check.Windows(archive);
        else if (rid.StartsWith("osx-", StringComparison.Ordinal)) check.MacOS(archive, rid);
        else
        {
            check.Linux(archive);
            var deb = Path.Combine(output, $"{Debian.Name}_{version}_amd64.deb");
            if (File.Exists(deb) && Commands.OnPath("dpkg-deb")) check.Deb(deb);
            else Console.WriteLine($"  (no .deb read: {(File.Exists(deb) ? "dpkg-deb is not here" : "none was made")})");
        }
    }
    Console.WriteLine(check.Problems.Count == 0 ? "check: every package is as it should be" : $"check: {check.Problems.Count} problems");
    return check.Problems.Count == 0 ? 0 : 1;
}

// Windows and macOS get one program file with all of the managed code inside, beside only the native
// libraries and the game's files; Snowbell.exe brings its own icon, manifest and version strings. Inside
// Snowbell.exe the code is compressed: uncompressed, the runtime maps its compiled code straight out of the
// file through memory placeholders, which Wine 8 (Debian 12's) lacks, so the package could not be started
// in CI; unpacked into memory instead, it costs a start about 0.13 s and 10 MB (measured on Linux).
string[] PackagingOptions(string rid, string work)
{
    if (rid.StartsWith("linux-", StringComparison.Ordinal)) return [];
    if (!rid.StartsWith("win-", StringComparison.Ordinal)) return ["-p:PublishSingleFile=true"];
    var res = Path.Combine(work, "Snowbell.res");
    Directory.CreateDirectory(work);
    File.WriteAllBytes(res, WindowsResources.Build(File.ReadAllBytes(Path.Combine(root, "content", "Icon", "Snowbell.ico")),
        WindowsResources.ManifestFor(version), new WindowsResources.Strings(version, copyright)));
    return ["-p:PublishSingleFile=true", "-p:EnableCompressionInSingleFile=true", $"-p:Win32Resource={res}"];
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
