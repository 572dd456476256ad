using Snowbell.Core;
using System.IO.Compression;
using System.Security;
using System.Text;

namespace Package;

/// <summary>The .deb for Debian and Ubuntu: the game in /opt/snowbell, `snowbell` on the PATH (in
/// /usr/games, where Debian puts games), its desktop entry, its icons in the hicolor theme, a manual page
/// and the AppStream description that software centres list.</summary>
static class Debian
{
    public const string Name = "snowbell";
    public const string Home = "/opt/" + Name;
    public const string Command = "/usr/games/" + Name;
    /// <summary>The theme's sizes: 22 and 24 are the menus' and panels', drawn, as all up to 32, from the bolder small design.</summary>
    public static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>What the game needs of the system: the C and C++ runtimes, OpenGL and X's libraries, which
    /// SDL's window code opens by name; sound when there is a sound system, and Wayland's libraries for a
    /// desktop without X.</summary>
    public const string Depends = "libc6 (>= 2.35), libstdc++6 (>= 6), libgl1, libx11-6, libxcursor1, libxext6, libxfixes3, libxi6, libxrandr2";
    public const string Recommends = "libpulse0 | libpipewire-0.3-0 | libasound2, libwayland-client0, libwayland-cursor0, libwayland-egl1, libxkbcommon0";

    public static string Maintainer => $"Snowbell <hello@{new Uri(AppIdentity.Address).IdnHost}>";

    /// <summary>Builds the package from the Linux package's folder (without the tar package's own menu entry
    /// and script); returns its file.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string Build(string linuxFolder, string output, string root, string version, string copyright)
    {
        var stage = Path.Combine(output, "build", "deb");
        Files.Clear(stage);
        var id = AppIdentity.Id;
        var home = Under(stage, Home);
        foreach (var file in Directory.EnumerateFiles(linuxFolder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(linuxFolder, file);
            if (Layout.LinuxMenuFiles.Contains(relative)) continue;
            Copy(file, Path.Combine(home, relative));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Under(stage, Command))!);
        File.CreateSymbolicLink(Under(stage, Command), $"{Home}/{Layout.Executable}");
        var share = Under(stage, "/usr/share");
        Write(Path.Combine(share, "applications", id + ".desktop"), DesktopEntry(root));
        foreach (var size in IconSizes)
            Copy(Path.Combine(root, "content", "Icon", $"Snowbell-{size}.png"), Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", id + ".png"));
        Copy(Path.Combine(root, "content", "Icon", "Snowbell.svg"), Path.Combine(share, "icons", "hicolor", "scalable", "apps", id + ".svg"));
        var date = DateTimeOffset.UtcNow;
        Write(Path.Combine(share, "metainfo", id + ".metainfo.xml"), Metainfo(version, date));
        var doc = Path.Combine(share, "doc", Name);
        Write(Path.Combine(doc, "copyright"), Copyright(copyright, root));
        WriteGzip(Path.Combine(doc, "changelog.gz"), Changelog(version, date));
        WriteGzip(Path.Combine(share, "man", "man6", Name + ".6.gz"), ManualPage(version, Commands.Run(Path.Combine(home, Layout.Executable), "--help")));
        Write(Path.Combine(share, "lintian", "overrides", Name), LintianOverrides);
        Write(Path.Combine(stage, "DEBIAN", "control"), Control(version, InstalledKilobytes(stage)));
        Write(Path.Combine(stage, "DEBIAN", "md5sums"), Md5Sums(stage));
        SetModes(stage);

        var deb = Path.Combine(output, $"{Name}_{version}_amd64.deb");
        File.Delete(deb);
        Commands.Run("dpkg-deb", "--root-owner-group", "-Zxz", "--build", stage, deb);
        return deb;
    }

    private static string Under(string stage, string absolute) => Path.Combine(stage, absolute.TrimStart('/'));

    public static string Control(string version, long installedKilobytes) => $"""
        Package: {Name}
        Version: {version}
        Architecture: amd64
        Maintainer: {Maintainer}
        Installed-Size: {installedKilobytes}
        Depends: {Depends}
        Recommends: {Recommends}
        Section: games
        Priority: optional
        Homepage: {AppIdentity.Address}
        Description: holiday dress-up game for children
         Two dolls, Nora and Ruby, walk in and out in changing outfits. Dress Nora,
         then Ruby, then stand both girls beside a Christmas tree to decorate, take
         a photo and play again. Music plays on every screen and one button mutes it.
         .
         A click or a touch is a tap; the game also plays with the keyboard or a
         gamepad.

        """;

    /// <summary>The package's desktop entry: the tar package's own, started by its full path (a desktop's
    /// PATH may lack /usr/games), with the icon of the theme.</summary>
    private static string DesktopEntry(string root) =>
        string.Join("\n", File.ReadAllLines(Path.Combine(root, "tools", "Package", "linux", "Snowbell.desktop")).Select(line =>
            line.StartsWith("Exec=", StringComparison.Ordinal) ? "Exec=" + Command
            : line.StartsWith("Icon=", StringComparison.Ordinal) ? "Icon=" + AppIdentity.Id
            : line)) + "\n";

    /// <summary>AppStream's description of the game. The game shows advertisements for itself (the house
    /// cards), which the content rating says; nothing else in it needs rating.</summary>
    public static string Metainfo(string version, DateTimeOffset date) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <component type="desktop-application">
          <id>{AppIdentity.Id}</id>
          <metadata_license>CC0-1.0</metadata_license>
          <name>Snowbell</name>
          <summary>A holiday dress-up game for children</summary>
          <description>
            <p>Two dolls, Nora and Ruby, walk in and out in changing outfits. Dress Nora, then Ruby, then
            stand both girls beside a Christmas tree to decorate, take a photo and play again.</p>
            <p>Music plays on every screen and one button mutes it. A click or a touch is a tap; the game
            also plays with the keyboard or a gamepad.</p>
          </description>
          <launchable type="desktop-id">{AppIdentity.Id}.desktop</launchable>
          <url type="homepage">{SecurityElement.Escape(AppIdentity.Address)}</url>
          <developer_name>Snowbell</developer_name>
          <categories>
            <category>Game</category>
            <category>KidsGame</category>
          </categories>
          <provides>
            <binary>{Name}</binary>
          </provides>
          <content_rating type="oars-1.1">
            <content_attribute id="money-advertising">mild</content_attribute>
          </content_rating>
          <releases>
            <release version="{version}" date="{date:yyyy-MM-dd}"/>
          </releases>
        </component>

        """;

    /// <summary>The machine-readable copyright: the game's own work, then each part of others the package
    /// carries with the short name of its licence, and every licence's text whole (also in
    /// /opt/snowbell/licenses, with a note of which covers what).</summary>
    public static string Copyright(string notice, string root)
    {
        var text = new StringBuilder($"""
            Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
            Upstream-Name: Snowbell
            Upstream-Contact: {Maintainer}
            Source: {AppIdentity.Address}

            Files: *
            Copyright: {notice.Replace("©", "").Trim()}
            License: Snowbell
             All rights reserved. The pictures, sounds and code of the game are the game's own.

            """);
        text.Append('\n');
        foreach (var (files, copyrights, names) in Parts)
        {
            text.Append($"Files: {files}\nCopyright: {copyrights}\nLicense: {string.Join(" and ", names)}\n");
            text.Append($"Comment: Their texts are in {Home}/{Licences.Folder}.\n\n");
        }
        foreach (var licence in Licences.Texts)
        {
            text.Append($"License: {licence.ShortName}\n");
            text.Append($" The text for {licence.Covers}:\n .\n");
            text.Append(Licences.AsCopyrightParagraph(File.ReadAllText(Licences.SourceOf(root, licence)))).Append("\n\n");
        }
        return text.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>Where in the package the parts of others are, who holds their copyright, and their licences'
    /// short names (every one of <see cref="Licences.Texts"/>). The program has the managed parts compiled into it.</summary>
    private static readonly (string Files, string Copyrights, string[] Names)[] Parts =
    [
        ($"{Home.TrimStart('/')}/{Layout.Executable}",
            "2026 Snowbell; .NET Foundation and Contributors; 2020 Wiesław Šoltés; 2024 Tyler Brinks; the authors of the SVG library",
            ["Snowbell", "MIT-dotnet", "dotnet-notices", "MIT-Svg.Skia", "MS-PL", "MIT-ExCSS"]),
        ($"{Home.TrimStart('/')}/libSkiaSharp.so {Home.TrimStart('/')}/libHarfBuzzSharp.so",
            "2015-2016 Xamarin, Inc.; 2017-2018 Microsoft Corporation; the authors named in their notices", ["MIT-SkiaSharp", "SkiaSharp-notices"]),
        ($"{Home.TrimStart('/')}/libSDL3.so*", "1997-2026 Sam Lantinga", ["Zlib-SDL3"]),
        ($"{Home.TrimStart('/')}/content/Fonts/*", "2004-2022 SIL International", ["OFL-1.1"]),
    ];

    /// <summary>The md5sums of the control archive: the sum of every file the package installs (not its
    /// links), by its path below the root, as dpkg checks them.</summary>
    public static string Md5Sums(string stage)
    {
        var sums = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories)
                     .Select(f => (Full: f, Relative: Path.GetRelativePath(stage, f).Replace('\\', '/')))
                     .Where(f => !f.Relative.StartsWith("DEBIAN/", StringComparison.Ordinal) && new FileInfo(f.Full).LinkTarget is null)
                     .OrderBy(f => f.Relative, StringComparer.Ordinal))
        {
            using var stream = File.OpenRead(file.Full);
            sums.Append($"{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream))}  {file.Relative}\n");
        }
        return sums.ToString();
    }

    /// <summary>man snowbell: what the game is, its options as --help prints them, and where it writes.</summary>
    public static string ManualPage(string version, string help)
    {
        var options = help.Split('\n').SkipWhile(l => !l.TrimStart().StartsWith("--", StringComparison.Ordinal))
            .Select(l => l.TrimEnd().Replace("\\", "\\e").Replace("-", "\\-"))
            .Select(l => l.StartsWith('.') || l.StartsWith('\'') ? "\\&" + l : l);
        return $"""
            .TH SNOWBELL 6 "" "Snowbell {version}" "Games"
            .SH NAME
            snowbell \- holiday dress-up game for children
            .SH SYNOPSIS
            .B snowbell
            [\fIoptions\fR]
            .SH DESCRIPTION
            Snowbell is a holiday dress-up game for children in a window of its own. A click or a touch
            is a tap; the arrow keys, Tab, Enter and Space, or a gamepad, play it too. Escape does not
            quit: close the window to quit.
            .SH OPTIONS
            .nf
            {string.Join("\n", options).TrimEnd()}
            .fi
            .SH FILES
            .TP
            .I ~/.local/share/Snowbell
            Photos and the log (\fI$XDG_DATA_HOME/Snowbell\fR when that is set).
            .SH SEE ALSO
            {AppIdentity.Address}

            """;
    }

    private static string Changelog(string version, DateTimeOffset date) => $"""
        {Name} ({version}) stable; urgency=medium

          * Snowbell {version}.

         -- {Maintainer}  {date.ToString("ddd, dd MMM yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)} +0000

        """;

    /// <summary>What Debian's own packages may not do and a game from its maker does on purpose, each with its
    /// reason, which lintian shows beside the override.</summary>
    private const string LintianOverrides = $"""
        # The game comes from its maker, not from Debian: it lives in /opt, where the FHS puts add-on software,
        # so that it never meets the files of Debian's own packages.
        {Name}: dir-or-file-in-opt *
        # It is self-contained, so that it plays the same on every system it installs on: it carries its own
        # libraries (Skia and HarfBuzz, which bring their own zlib, libpng, FreeType and the like) and the .NET
        # runtime compiled into the program. Their licences are in the copyright and in /opt/snowbell/licenses.
        {Name}: embedded-library *
        # The copyright holds every licence of what the game carries whole, as the parts' makers wrote it
        # for it to be passed on: the notices of SkiaSharp and of .NET hold the Apache 2.0 licence among them,
        # in their own words.
        {Name}: copyright-file-contains-full-apache-2-license
        # Those notices are quoted as their makers wrote them, spelling and all.
        {Name}: spelling-error-in-copyright *
        """;

    private static long InstalledKilobytes(string stage) =>
        (Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) + 1023) / 1024;

    /// <summary>Plain files (the libraries too, as Debian has them) readable by all, the program runnable,
    /// folders open.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void SetModes(string stage)
    {
        const UnixFileMode plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode runnable = plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        foreach (var dir in Directory.EnumerateDirectories(stage, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(dir, runnable);
        foreach (var file in Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories))
        {
            if (new FileInfo(file).LinkTarget is not null) continue;
            var name = Path.GetFileName(file);
            File.SetUnixFileMode(file, name == Layout.Executable ? runnable : plain);
        }
    }

    private static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text.ReplaceLineEndings("\n"), new UTF8Encoding(false));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    private static void WriteGzip(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var f = File.Create(file);
        using var gz = new GZipStream(f, CompressionLevel.SmallestSize);
        gz.Write(Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n")));
    }
}
