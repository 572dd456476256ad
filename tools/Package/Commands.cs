using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Package;

static class Commands
{
    /// <summary>Runs the dotnet command with these arguments; its output and errors together.</summary>
    public static (int ExitCode, string Output) Dotnet(IEnumerable<string> args) => Start("dotnet", args);

    /// <summary>Runs a program and returns what it printed; a failure is an exception that says what it printed.</summary>
    public static string Run(string program, params string[] args)
    {
        var (code, output) = Start(program, args);
        if (code != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {code}: {output}");
        return output;
    }

    /// <summary>Runs a program and returns its output as bytes (an archive it writes out); a failure throws.</summary>
    public static byte[] RunForBytes(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {p.ExitCode}: {errors.Result}");
        return output.ToArray();
    }

    /// <summary>Runs a program with these arguments; its exit code, and its output and errors together.</summary>
    public static (int ExitCode, string Output) Start(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        return (p.ExitCode, output.ToString());
    }

    /// <summary>The values of a project's properties, as MSBuild evaluates them.</summary>
    public static Dictionary<string, string> Properties(string project, params string[] names)
    {
        var (code, output) = Dotnet(["msbuild", project, .. names.Select(n => $"-getProperty:{n}")]);
        if (code != 0) throw new InvalidOperationException($"cannot read {string.Join(", ", names)} of {project}: {output}");
        // One property comes back as its value, several as JSON.
        if (names.Length == 1) return new() { [names[0]] = output.Trim() };
        using var json = JsonDocument.Parse(output);
        return names.ToDictionary(n => n, n => json.RootElement.GetProperty("Properties").GetProperty(n).GetString() ?? "");
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}
