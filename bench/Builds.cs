using System.Diagnostics;
using System.Runtime.InteropServices;
using Snowbell.Tools;

namespace Snowbell.Bench;

/// <summary>A build of the game and the bare SDL3 window built the same way, its yardstick.</summary>
public sealed record Build(string Name, Runnable Game, Runnable Bare, string BareName);

/// <summary>The builds the bench compares: the development build beside the bench (the program the dotnet host
/// starts, compiled ahead by ReadyToRun) and the Linux package that players download (Native AOT), each
/// against a bare window built the same way.</summary>
public static class Builds
{
    public static Build Development { get; } = new("development build",
        Runnable.Dll(Path.Combine(AppContext.BaseDirectory, "Snowbell.Desktop.dll")),
        Runnable.Dll(Path.Combine(AppContext.BaseDirectory, "Snowbell.Bare.dll")), "bare window, ReadyToRun");

    private static Build? _shipped;
    private static string? _whyNotShipped;

    /// <summary>The Linux package made from this checkout by tools/Package, and a bare window compiled by
    /// Native AOT into the folder given; null (and said why) where that cannot be built.</summary>
    public static Build? Shipped(string folder, Action<string> progress)
    {
        if (_shipped is not null || _whyNotShipped is not null) return _shipped;
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
                throw new InvalidOperationException("the Native AOT package is made on Linux x64 only");
            var root = RepoRoot.Find() ?? throw new InvalidOperationException("the repository (Snowbell.slnx) is not above the bench");
            progress("building the Linux package (dotnet run --project tools/Package -- linux-x64)");
            Dotnet(root, "run", "--project", Path.Combine(root, "tools", "Package"), "--", "linux-x64");
            var version = Dotnet(root, "msbuild", Path.Combine(root, "src", "Snowbell.Desktop", "Snowbell.Desktop.csproj"), "-getProperty:Version").Trim();
            var game = Path.Combine(root, "artifacts", "packages", $"Snowbell-{version}-linux-x64", "Snowbell");
            progress("building the bare window by Native AOT");
            var bare = Path.Combine(folder, "bare-aot");
            // As tools/Package compiles the game: gcc links it where there is no clang.
            Dotnet(root, ["publish", Path.Combine(root, "bench", "Bare", "Snowbell.Bare.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained",
                "-p:PublishAot=true", "-p:PublishReadyToRun=false", "-o", bare, "--artifacts-path", Path.Combine(folder, "bare-aot-build"),
                .. OnPath("clang") ? [] : new[] { "-p:CppCompilerAndLinker=gcc" }]);
            _shipped = new Build("shipped package", Runnable.Native(game), Runnable.Native(Path.Combine(bare, "Snowbell.Bare")), "bare window, Native AOT");
        }
        catch (InvalidOperationException e)
        {
            _whyNotShipped = e.Message;
            Console.WriteLine($"    the shipped package is left out: {e.Message}");
        }
        return _shipped;
    }

    /// <summary>The builds there are, the development build first.</summary>
    public static List<Build> All(string folder, Action<string> progress) =>
        Shipped(folder, progress) is { } shipped ? [Development, shipped] : [Development];

    private static string Dotnet(string root, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet {string.Join(' ', args)} failed: {output}{errors.Result}");
        return output;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}
