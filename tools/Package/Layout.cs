using Snowbell.Platform.Content;

using Snowbell.Core;
namespace Package;

/// <summary>How a published build is laid out for the players of each system.</summary>
static class Layout
{
    /// <summary>The name of the game's executable in every package.</summary>
    public const string Executable = "Snowbell";

    /// <summary>The files of the Linux folder that put it in the applications menu and take it out; the .deb
    /// has its own entry, of the same name.</summary>
    public static readonly string[] LinuxMenuFiles = ["add-to-menu.sh", "remove-from-menu.sh", "Snowbell.png"];

    /// <summary>The game in a folder that runs from anywhere, with the scripts that put it in the menu and take
    /// it out again (a desktop entry cannot name the folder it lies in, so the folder carries none: the script
    /// writes it with the folder's path). The native libraries lose their symbol tables (a quarter of their
    /// size), as Debian's own do.</summary>
    public static void Linux(string published, string folder, string root)
    {
        Files.CopyGame(published, folder, Executable);
        if (Commands.OnPath("strip"))
            foreach (var library in Directory.EnumerateFiles(folder, "*.so")) Commands.Run("strip", "--strip-unneeded", library);
        foreach (var script in new[] { "add-to-menu.sh", "remove-from-menu.sh" })
        {
            var file = Path.Combine(folder, script);
            File.WriteAllText(file, MenuScript(root, script));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, File.GetUnixFileMode(file) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
        File.Copy(Path.Combine(root, "content", "Icon", "Snowbell-256.png"), Path.Combine(folder, "Snowbell.png"));
        Licences.CopyInto(folder, root);
    }

    /// <summary>A menu script of tools/Package/linux with the game's identifier and its desktop entry in it.</summary>
    public static string MenuScript(string root, string name)
    {
        var linux = Path.Combine(root, "tools", "Package", "linux");
        var entry = File.ReadAllText(Path.Combine(linux, "Snowbell.desktop")).ReplaceLineEndings("\n").TrimEnd('\n');
        return File.ReadAllText(Path.Combine(linux, name)).ReplaceLineEndings("\n").Replace("@ID@", AppIdentity.Id).Replace("@ENTRY@", entry);
    }

    /// <summary>Snowbell.exe (the game's code, with its icon, manifest and version strings) and only what
    /// it cannot carry inside: the native libraries, content/ and pictures/, and the licences.</summary>
    public static void Windows(string published, string folder, string root)
    {
        Files.CopyGame(published, folder, Executable + ".exe");
        Licences.CopyInto(folder, root);
    }

    /// <summary>Snowbell.app as Apple's bundles are laid out: in Contents/MacOS the program and the native
    /// libraries, each holding only the package's own architecture; in Contents/Resources everything that
    /// is not code (content/, pictures/, the icon, the licences), where the game looks for it.</summary>
    public static void MacOS(string published, string folder, string root, string version, string copyright, string rid)
    {
        var contents = Path.Combine(folder, "Snowbell.app", "Contents");
        var binaries = Directory.CreateDirectory(Path.Combine(contents, "MacOS")).FullName;
        var resources = Directory.CreateDirectory(Path.Combine(contents, "Resources")).FullName;
        var cpu = MachO.CpuFor(rid);
        foreach (var file in Files.GameFiles(published))
        {
            var relative = Files.Renamed(Path.GetRelativePath(published, file), Executable);
            var isCode = !relative.Contains(Path.DirectorySeparatorChar);
            var target = Path.Combine(isCode ? binaries : resources, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (isCode && MachO.IsCode(file)) File.WriteAllBytes(target, MachO.Thin(File.ReadAllBytes(file), cpu, relative));
            else File.Copy(file, target);
        }
        File.Copy(Path.Combine(root, "content", "Icon", "Snowbell.icns"), Path.Combine(resources, "Snowbell.icns"));
        Licences.CopyInto(resources, root);
        var minimum = MachO.MinimumSystem(Directory.EnumerateFiles(binaries).Where(MachO.IsCode));
        File.WriteAllText(Path.Combine(contents, "Info.plist"), InfoPlist(version, copyright, minimum));
        File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
    }

    /// <summary>The bundle's description. The lowest macOS it claims is the highest any of its libraries
    /// was built for.</summary>
    public static string InfoPlist(string version, string copyright, Version minimum) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
            <key>CFBundleDevelopmentRegion</key>
            <string>en</string>
            <key>CFBundleExecutable</key>
            <string>{Executable}</string>
            <key>CFBundleIconFile</key>
            <string>Snowbell.icns</string>
            <key>CFBundleIdentifier</key>
            <string>{AppIdentity.Id}</string>
            <key>CFBundleInfoDictionaryVersion</key>
            <string>6.0</string>
            <key>CFBundleName</key>
            <string>Snowbell</string>
            <key>CFBundleDisplayName</key>
            <string>Snowbell</string>
            <key>CFBundlePackageType</key>
            <string>APPL</string>
            <key>CFBundleShortVersionString</key>
            <string>{version}</string>
            <key>CFBundleVersion</key>
            <string>{version}</string>
            <key>LSApplicationCategoryType</key>
            <string>public.app-category.kids-games</string>
            <key>LSMinimumSystemVersion</key>
            <string>{minimum.Major}.{minimum.Minor}</string>
            <key>NSHighResolutionCapable</key>
            <true/>
            <key>NSHumanReadableCopyright</key>
            <string>{System.Security.SecurityElement.Escape(copyright)}</string>
        </dict>
        </plist>

        """;
}

static class Files
{
    /// <summary>Makes the folder empty, creating it if need be.</summary>
    public static void Clear(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>Copies the files of one folder into another, made if need be.</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Copies a published build without its debugging symbols, the executable renamed.</summary>
    public static void CopyGame(string published, string folder, string executable)
    {
        foreach (var file in GameFiles(published))
        {
            var target = Path.Combine(folder, Renamed(Path.GetRelativePath(published, file), executable));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Every file of a published build but the debugging symbols and, of the icon's files, all but
    /// the window's (which the game loads on every system): the .ico is inside Snowbell.exe, the .icns in the
    /// bundle's Resources, the Linux menu's and theme's icons beside the program or in the .deb's theme.</summary>
    public static IEnumerable<string> GameFiles(string published) =>
        Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) && !f.EndsWith(".dbg", StringComparison.OrdinalIgnoreCase))
            .Where(f => Path.GetRelativePath(published, f).Replace('\\', '/') is var relative
                && (!relative.StartsWith("content/Icon/", StringComparison.Ordinal) || WindowIconFiles.Names.Contains(relative["content/".Length..])));

    /// <summary>The published executable's name in the package.</summary>
    public static string Renamed(string relative, string executable) =>
        relative is "Snowbell.Desktop" or "Snowbell.Desktop.exe" ? executable : relative;
}
