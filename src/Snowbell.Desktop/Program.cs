using System.Reflection;
using Snowbell.Core;
using Snowbell.Platform.Content;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Files;
using Snowbell.Platform.Services;
using Snowbell.Platform.Sessions;

namespace Snowbell.Desktop;

public static class Program
{
    /// <summary>Time since the program started, for the start-up lines of the verbose log.</summary>
    public static readonly System.Diagnostics.Stopwatch Uptime = System.Diagnostics.Stopwatch.StartNew();

    public static int Main(string[] args)
    {
        NativeHeap.Tune();
        return Run(args, Console.Out, Console.Error);
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    private static int MakePictures(string folder, TextWriter stdout)
    {
        // Only the entries of an earlier run go: pictures of SVGs changed since then.
        if (Directory.Exists(folder))
            foreach (var old in Directory.GetFiles(folder, "*.skp")) File.Delete(old);
        var count = new PictureCache(folder).MakeAll(ContentStore.BesideBinaries().Root);
        var made = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.skp").Length : 0;
        stdout.WriteLine($"pictures: {made} of {count} made in {folder}");
        return made == count ? 0 : 1;
    }

    /// <summary>Exit codes: 0 after a normal close or a script's quit, 1 after a content fault, a failed
    /// expectation or a tap on nothing, 2 for a bad argument or a bad script line.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        DesktopOptions options;
        Script? script = null;
        RecordingFile? recording = null;
        DataFolder data;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                // The text's own line breaks are the source file's; a Windows user's help.txt has the system's throughout.
                stdout.WriteLine(CommandLine.Usage.ReplaceLineEndings(stdout.NewLine));
                return 0;
            }
            if (options.Version)
            {
                stdout.WriteLine($"Snowbell {Version}");
                return 0;
            }
            if (options.MakePictures is { } pictures) return MakePictures(pictures, stdout);
            if (options.ScriptFile is { } file) script = ScriptParser.ParseFile(file);
            var owns = SnowbellGame.Definition.OwnsFileName;
            data = options.DataDir is { } dir ? new DataFolder(dir, owns) : DataFolder.Default(owns);
            if (options.DataDir is not null && data.Problem() is { } notAFolder)
                throw new CommandLineException($"--data-dir {Echo.Plain(notAFolder)}: give a folder (one that is not there yet is made)", withHelp: false);
            if (script is not null) ScriptPlayer.CheckAhead(script, data);
            if (options.RecordFile is { } record) recording = OpenRecording(record, data);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"Snowbell: {e.Message}{(e.WithHelp ? " (try --help)" : "")}");
            return 2;
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (RecordingException e)
        {
            stderr.WriteLine($"Snowbell: {e.Message}");
            return 2;
        }

        var log = new GameLog { VerboseEnabled = options.Verbose };
        LogFile? logFile = null;
        string? noLog = null;
        if (data.Problem() is { } unusable)
            noLog = $"Snowbell: the data folder {Echo.Plain(unusable)}: the game writes its log to standard error instead, and keeps no photo";
        else
            try
            {
                // Lines come from the worker threads that start the sound device and the first scene too.
                logFile = LogFile.Open(data, stderr);
                log.AddSink(logFile.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                noLog = $"Snowbell: cannot write the log in {data.Path} ({e.Message}); logging to standard error";
            }
        if (noLog is not null)
        {
            stderr.WriteLine(noLog);
            log.Fault("log", noLog); // counted; written once, before the log has a writer of its own
        }
        var toStderr = options.Verbose || logFile is null;
        if (toStderr)
        {
            var err = TextWriter.Synchronized(stderr);
            log.AddSink(err.WriteLine);
        }
        if (logFile is not null)
            logFile.Broken = line =>
            {
                log.Fault("log", line);
                if (!toStderr) stderr.WriteLine(line);
            };
        if (recording is not null)
            recording.Broken = line =>
            {
                log.Fault("recording", line);
                if (!toStderr) stderr.WriteLine(line);
            };
        // A background task that failed with nobody looking is logged (and counted against a monkey's run).
        using var tasks = log.CatchUnobservedTasks();
        try
        {
            log.Info($"Snowbell {Version} on {Environment.OSVersion}, .NET {Environment.Version}; data in {data.Path}");
            if (logFile is { FileName: not LogFile.Name })
                log.Info($"log: another game on this data folder keeps {LogFile.Name}; this one's log is {logFile.FileName}");
            if (data.SweepUnfinishedWrites(TimeSpan.FromMinutes(10), Snowbell.Scenes.Photo.IsFileName) is > 0 and var swept)
                log.Info($"data: removed {swept} unfinished write{(swept == 1 ? "" : "s")} left by an earlier run");
            return new DesktopHost(options, script, log, data, SnowbellGame.Definition, stdout, stderr)
            {
                Recording = recording,
                // The system ends the game at once (logging out): what is written is closed first.
                SystemEnded = () =>
                {
                    recording?.Dispose();
                    logFile?.Dispose();
                },
            }.Run();
        }
        finally
        {
            logFile?.Dispose();
            if (recording is not null)
            {
                recording.Dispose();
                // A recording of nothing (the window never opened) is not left in the way of the next try.
                if (recording is { Written: 0, Failed: false }) File.Delete(recording.FullPath);
            }
        }
    }

    /// <summary>The recording's new file, made before the window opens. Besides what any recording refuses,
    /// it may not take a name the game itself gives a file in its data folder, nor lie in its cache.</summary>
    private static RecordingFile OpenRecording(string file, DataFolder data) =>
        data.Claims(file) is { } claimed
            ? throw new RecordingException($"--record \"{Echo.Short(file)}\": {claimed}: give another name")
            : RecordingFile.CreateNew(file);
}
