namespace Package;

/// <summary>How a published build is laid out for the players of each system.</summary>
static class Layout
{
    /// <summary>The name of the game's executable in every package.</summary>
    public const string Executable = "Snowbell";

    /// <summary>The game in a folder that runs from anywhere, with a menu entry and the script that adds it.</summary>
    public static void Linux(string published, string folder, string root)
    {
        Files.CopyGame(published, folder, Executable);
        var extras = Path.Combine(root, "tools", "Package", "linux");
        File.Copy(Path.Combine(extras, "Snowbell.desktop"), Path.Combine(folder, "Snowbell.desktop"));
        File.Copy(Path.Combine(extras, "add-to-menu.sh"), Path.Combine(folder, "add-to-menu.sh"));
        File.Copy(Path.Combine(root, "content", "Icon", "Snowbell-256.png"), Path.Combine(folder, "Snowbell.png"));
    }

    /// <summary>The game in a folder; its icon is in Snowbell.exe (ApplicationIcon in the project).</summary>
    public static void Windows(string published, string folder) => Files.CopyGame(published, folder, Executable + ".exe");

    /// <summary>Snowbell.app: the game in Contents/MacOS (where it finds its content folder beside itself), its
    /// icon in Contents/Resources.</summary>
    public static void MacOS(string published, string folder, string root, string version)
    {
        var contents = Path.Combine(folder, "Snowbell.app", "Contents");
        var binaries = Path.Combine(contents, "MacOS");
        Files.CopyGame(published, binaries, Executable);
        var resources = Directory.CreateDirectory(Path.Combine(contents, "Resources")).FullName;
        File.Copy(Path.Combine(root, "content", "Icon", "Snowbell.icns"), Path.Combine(resources, "Snowbell.icns"));
        var minimum = MachO.MinimumSystem(Directory.EnumerateFiles(binaries).Where(MachO.IsCode));
        File.WriteAllText(Path.Combine(contents, "Info.plist"), InfoPlist(version, minimum));
        File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
    }

    /// <summary>The bundle's description. The lowest macOS it claims is the highest any of its libraries
    /// was built for.</summary>
    public static string InfoPlist(string version, Version minimum) => $"""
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
            <string>org.example.snowbell</string>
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
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(published, file);
            if (relative.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || relative.EndsWith(".dbg", StringComparison.OrdinalIgnoreCase)) continue;
            if (relative is "Snowbell.Desktop" or "Snowbell.Desktop.exe") relative = executable;
            var target = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
