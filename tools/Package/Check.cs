/*
 * Opens finished packages in memory, prints what they hold through say, and collects each broken
 * expectation as a line in Problems. Windows, MacOS and Linux turn an archive into a map from path
 * to bytes with Read, then share the Licences and WindowIconsOnly checks, passing the folder where
 * that system keeps its content. Deb builds the same kind of map from dpkg-deb's output. A failed
 * expectation does not stop a check, so one pass can report several; an archive that cannot be
 * read throws instead. The caller looks at Problems after its last check.
 */
using Snowbell.Platform.Content;
using Snowbell.Core;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;

namespace Package;

/// <summary>Reads the archives that were made, as a player's system would find them, and says what is in
/// them and what is wrong: the Windows folder, Snowbell.exe's manifest and version strings, the macOS
/// bundle's layout, its Info.plist, its icon's entries and its code's architectures and signatures, the
/// licence texts every package carries, and the .deb's copyright and md5sums.</summary>
sealed class Check(string version, Action<string> say, string root)
{
    /// <summary>
    /// Problems add up over all archives checked with one instance; nothing here clears them.
    /// </summary>
    private readonly List<string> _problems = [];

    public IReadOnlyList<string> Problems => _problems;

    /// <summary>
    /// Callers build the problem text before the call even when ok is true, so the expressions in
    /// it must also work in the good case. Since this returns after a failure, code that needs the
    /// missing thing has to guard itself.
    /// </summary>
    private void Expect(bool ok, string problem)
    {
        if (ok) return;
        _problems.Add(problem);
        say($"  PROBLEM: {problem}");
    }

    /// <summary>The archive's files by their path under the package's folder (folders end with '/').</summary>
    public static SortedDictionary<string, byte[]> Read(string archive)
    {
        // Ordinal keys make lookups case-sensitive: a file named snowbell.exe would not be found
        // as Snowbell.exe.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // The top folder is expected to bear the archive's own name, as Archive packs it: x.tar.gz
        // must hold x/. An archive renamed after packing is refused below.
        var top = Path.GetFileName(archive).Replace(".tar.gz", "").Replace(".zip", "") + "/";
        void Add(string name, Stream? data)
        {
            if (!name.StartsWith(top, StringComparison.Ordinal)) throw new InvalidDataException($"{archive}: {name} is outside {top}");
            using var bytes = new MemoryStream();
            data?.CopyTo(bytes);
            // The top folder's own entry would leave an empty key and is dropped. Other folder
            // entries stay, ending in '/' and with no bytes.
            if (name.Length > top.Length) files[name[top.Length..]] = bytes.ToArray();
        }
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                Add(e.FullName, s);
            }
        }
        else
        {
            using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            // Each entry's bytes are copied before the next is asked for, because the gzip stream
            // cannot go back to them.
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } e) Add(e.Name, e.DataStream);
        }
        return files;
    }

    /// <summary>The names at the top of a folder in the archive (a folder's with '/' and its count of files).</summary>
    private static List<string> Listing(SortedDictionary<string, byte[]> files, string folder = "") =>
        files.Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal) && k.Length > folder.Length)
            .Select(k => k[folder.Length..]).Select(k => k.Contains('/') ? k[..(k.IndexOf('/') + 1)] : k).Distinct().ToList();

    /// <summary>
    /// The about function is asked only for files and gets the full path, so it can look the bytes
    /// up itself.
    /// </summary>
    private void List(SortedDictionary<string, byte[]> files, string folder, Func<string, string>? about = null)
    {
        foreach (var name in Listing(files, folder))
        {
            var path = folder + name;
            // A folder may have no key of its own, as Archive.Zip writes only files, so it is
            // recognised by the '/' Listing gives it. Folder keys from a tar are left out of the
            // count, which makes both kinds of archive count alike.
            var detail = name.EndsWith('/')
                ? $"{files.Keys.Count(k => k.StartsWith(path, StringComparison.Ordinal) && !k.EndsWith('/'))} files"
                : $"{files[path].Length / 1e6,6:0.0} MB  {about?.Invoke(path)}";
            say($"    {path,-52} {detail}");
        }
    }

    public void Windows(string archive)
    {
        say($"{Path.GetFileName(archive)}:");
        var files = Read(archive);
        // Folders are written with their '/', as Listing returns them. Licences needs its
        // namespace here because the bare name is this class's method.
        string[] wanted = ["Snowbell.exe", "SDL3.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "content/", "pictures/", Package.Licences.Folder + "/"];
        List(files, "", path => path.EndsWith(".dll", StringComparison.Ordinal) || path.EndsWith(".exe", StringComparison.Ordinal) ? Describe(new PeFile(files[path]), path.EndsWith(".exe", StringComparison.Ordinal)) : "");
        var top = Listing(files);
        // Both sides are sorted and compared whole, so a missing name fails as surely as an extra
        // one.
        Expect(top.Order().SequenceEqual(wanted.Order()), $"the folder holds {string.Join(", ", top)}, not only {string.Join(", ", wanted)}");
        Licences(files, "");
        WindowIconsOnly(files, "");
        foreach (var dll in top.Where(n => n.EndsWith(".dll", StringComparison.Ordinal) || n.EndsWith(".exe", StringComparison.Ordinal)))
            Expect(new PeFile(files[dll]).Machine == PeFile.Amd64, $"{dll} is not for 64-bit x86");
        // Without the program there is nothing more to read, and the comparison of names above has
        // already reported it.
        if (!files.TryGetValue("Snowbell.exe", out var exe)) return;
        var pe = new PeFile(exe);
        // Subsystem 2 in a PE header is a graphical program; a console one is 3.
        Expect(pe.Subsystem == 2, "Snowbell.exe opens a console window");
        // Resource type 14 is the icon group, which Windows looks up to show a program's icon.
        Expect(pe.Resource(14) is not null, "Snowbell.exe has no icon");
        // A missing manifest becomes empty text, so the checks below report what is lacking
        // instead of failing on null.
        var manifest = pe.Manifest ?? "";
        say("  manifest:");
        foreach (var line in manifest.Split('\n').Where(l => l.Trim().Length > 0)) say("    " + line.TrimEnd());
        Expect(manifest.Contains(">PerMonitorV2</dpiAwareness>", StringComparison.Ordinal), "the manifest does not ask for per-monitor (v2) DPI awareness");
        Expect(manifest.Contains(WindowsResources.Windows10, StringComparison.Ordinal), "the manifest does not name Windows 10 and 11 as supported");
        Expect(manifest.Contains("name=\"Snowbell\"", StringComparison.Ordinal), "the manifest's assembly is not Snowbell");
        var strings = pe.VersionStrings;
        say("  version strings:");
        foreach (var (key, value) in strings) say($"    {key,-18} {value}");
        var expected = WindowsResources.VersionStrings(new WindowsResources.Strings(version, strings.GetValueOrDefault("LegalCopyright", "")));
        foreach (var (key, value) in expected) Expect(strings.GetValueOrDefault(key) == value, $"the version resource's {key} is '{strings.GetValueOrDefault(key)}', not '{value}'");
        Expect(strings.GetValueOrDefault("LegalCopyright", "").Length > 0, "the version resource has no copyright");
    }

    private static string Describe(PeFile pe, bool program) =>
        (pe.Machine == PeFile.Amd64 ? "x86-64" : $"machine 0x{pe.Machine:x4}") + (program && pe.Subsystem == 2 ? ", windowed" : "");

    public void MacOS(string archive, string rid)
    {
        say($"{Path.GetFileName(archive)}:");
        var files = Read(archive);
        const string contents = "Snowbell.app/Contents/";
        // Exactly one name must be there, so an empty archive fails as well as one with extras.
        Expect(Listing(files).SequenceEqual(["Snowbell.app/"]), "the folder holds more than Snowbell.app");
        var top = Listing(files, contents);
        Expect(top.Order().SequenceEqual(["Info.plist", "MacOS/", "PkgInfo", "Resources/"]), $"Contents holds {string.Join(", ", top)}");
        // The runtime identifier settles the one architecture that every code file of the bundle
        // is held to.
        var cpu = MachO.CpuFor(rid);
        say("  Contents/MacOS:");
        List(files, contents + "MacOS/", path => Code(files[path], cpu, path[contents.Length..]));
        foreach (var name in Listing(files, contents + "MacOS/"))
            Expect(!name.EndsWith('/') && MachO.Slices(files[contents + "MacOS/" + name]).Count > 0, $"MacOS/{name} is not code; only code belongs in MacOS");
        say("  Contents/Resources:");
        List(files, contents + "Resources/");
        var resources = Listing(files, contents + "Resources/");
        Expect(resources.Order().SequenceEqual(new[] { "Snowbell.icns", "content/", "pictures/", Package.Licences.Folder + "/" }.Order()), $"Resources holds {string.Join(", ", resources)}");
        Licences(files, contents + "Resources/");
        WindowIconsOnly(files, contents + "Resources/");
        // A missing icon or Info.plist is skipped quietly from here on, since the comparisons of
        // Resources and Contents above have already reported it.
        if (files.TryGetValue(contents + "Resources/Snowbell.icns", out var icns))
        {
            // Type and pixel size must match in the same entry; the right type at the wrong size
            // does not count.
            var entries = Icns.Entries(icns);
            say($"  Snowbell.icns: {string.Join(", ", entries.Select(e => $"{e.Type} {e.Width}x{e.Height}"))}");
            foreach (var (type, size) in Icns.Wanted)
                Expect(entries.Any(e => e.Type == type && e.Width == size && e.Height == size), $"the icon has no {type} entry of {size}x{size}");
        }
        if (files.TryGetValue(contents + "Info.plist", out var plist))
        {
            var info = InfoPlist(plist);
            say($"  Info.plist: {string.Join(", ", info.Select(kv => $"{kv.Key} {kv.Value}"))}");
            Expect(info.GetValueOrDefault("CFBundleIdentifier") == AppIdentity.Id, $"the bundle identifier is '{info.GetValueOrDefault("CFBundleIdentifier")}', not {AppIdentity.Id}");
            Expect(info.GetValueOrDefault("CFBundleShortVersionString") == version, "the bundle's version is not the game's");
            Expect(files.ContainsKey(contents + "MacOS/" + info.GetValueOrDefault("CFBundleExecutable")), "the bundle's executable is not in MacOS");
            // The lowest macOS the bundle claims is the highest any of its own binaries asks for.
            var asked = Listing(files, contents + "MacOS/").SelectMany(name => MachO.Minimums(files[contents + "MacOS/" + name])).DefaultIfEmpty(new Version(10, 13)).Max()!;
            // Versions compare by number, so 10.9 is below 10.15. Binaries asking for 10.15 and
            // 12.0 require the plist to say 12.0, and when none names a minimum 10.13 is expected.
            // A third part is dropped: 11.0.1 is written 11.0.
            Expect(info.GetValueOrDefault("LSMinimumSystemVersion") == $"{asked.Major}.{asked.Minor}",
                $"the bundle claims macOS {info.GetValueOrDefault("LSMinimumSystemVersion")}, but its binaries ask for {asked.Major}.{asked.Minor}");
        }
    }

    /// <summary>A macOS code file's architectures and signature; a problem when it holds another architecture
    /// than the package's, or (on Apple silicon, which runs no unsigned code) its signature does not hold.</summary>
    private string Code(byte[] file, int cpu, string name)
    {
        var slices = MachO.Slices(file);
        // This returns without a problem because MacOS reports such files itself, and it keeps
        // slices[0] below from failing on an empty list.
        if (slices.Count == 0) return "not code";
        Expect(slices.Count == 1 && slices[0].Cpu == cpu, $"{name} holds {string.Join(" and ", slices.Select(s => MachO.CpuName(s.Cpu)))}, not only {MachO.CpuName(cpu)}");
        // The signature is read from the first slice alone, cut out by its offset and size; a file
        // with more slices has just been reported.
        var signature = MachO.SignatureProblem(file.AsSpan(slices[0].Offset, slices[0].Size));
        // For another architecture a signature problem is only shown in the returned text and does
        // not count against the package.
        if (cpu == MachO.Arm64) Expect(signature is null, $"{name}: {signature}");
        // When no minimum is found, DefaultIfEmpty supplies a null, Max returns it, and the text
        // shows "?".
        var minimum = MachO.Minimums(file).DefaultIfEmpty().Max();
        return $"{string.Join(", ", slices.Select(s => MachO.CpuName(s.Cpu)))}, macOS {(minimum is null ? "?" : $"{minimum.Major}.{minimum.Minor}")} and later, {signature ?? "signature holds"}";
    }

    private static Dictionary<string, string> InfoPlist(byte[] plist)
    {
        // A property list usually carries a DOCTYPE, which XmlReader refuses by default; Ignore
        // skips it without loading the DTD.
        using var reader = System.Xml.XmlReader.Create(new MemoryStream(plist), new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore });
        var dict = XDocument.Load(reader).Root!.Element("dict")!.Elements().ToList();
        var info = new Dictionary<string, string>();
        // A plist dictionary is a flat row of key and value elements, hence the step of two. A
        // string gives its text and another element its name, so a true element is stored as
        // "true". A last key with no value after it is left out.
        for (int i = 0; i + 1 < dict.Count; i += 2)
            if (dict[i].Name == "key") info[dict[i].Value] = dict[i + 1].Name == "string" ? dict[i + 1].Value : dict[i + 1].Name.LocalName;
        return info;
    }

    public void Linux(string archive)
    {
        say($"{Path.GetFileName(archive)}:");
        var files = Read(archive);
        List(files, "");
        Licences(files, "");
        WindowIconsOnly(files, "");
        // The keys are whole paths, so a desktop entry in a subfolder is found too.
        Expect(!files.Keys.Any(k => k.EndsWith(".desktop", StringComparison.Ordinal)), "the folder carries a desktop entry, which cannot start the game from where it lies");
        foreach (var script in Layout.LinuxMenuFiles) Expect(files.ContainsKey(script), $"the folder has no {script}");
    }

    /// <summary>The content's icon files under <paramref name="folder"/> are the window's only: each package
    /// carries its own system's icon files elsewhere (inside Snowbell.exe, in the bundle, beside the program).</summary>
    private void WindowIconsOnly(IReadOnlyDictionary<string, byte[]> files, string folder)
    {
        var at = folder + "content/Icon/";
        // The paths are rebuilt to the form of WindowIconFiles.Names: content/Icon/a.png becomes
        // Icon/a.png. Folder entries, which a tar has, are not icons and are left out.
        var icons = files.Keys.Where(k => k.StartsWith(at, StringComparison.Ordinal) && !k.EndsWith('/')).Select(k => "Icon/" + k[at.Length..]).Order().ToList();
        Expect(icons.SequenceEqual(WindowIconFiles.Names.Order()), $"{at} holds {string.Join(", ", icons)}, not the window's icons only");
    }

    /// <summary>The licenses folder under <paramref name="folder"/> holds every text as the repository has it,
    /// and the note, and nothing else.</summary>
    public void Licences(IReadOnlyDictionary<string, byte[]> files, string folder)
    {
        var at = folder + Package.Licences.Folder + "/";
        var wanted = Package.Licences.Contents(root);
        // The texts are keyed by their path below the licenses folder, so the same comparison
        // serves whichever place a system keeps it in. The loops after this tell a missing text, a
        // changed one and an extra one apart.
        var carried = files.Where(f => f.Key.StartsWith(at, StringComparison.Ordinal) && !f.Key.EndsWith('/')).ToDictionary(f => f.Key[at.Length..], f => f.Value);
        foreach (var (name, text) in wanted)
            if (!carried.TryGetValue(name, out var bytes)) Expect(false, $"{at}{name} is missing");
            else Expect(bytes.AsSpan().SequenceEqual(text), $"{at}{name} is not the text of tools/Package/licenses");
        foreach (var extra in carried.Keys.Except(wanted.Keys)) Expect(false, $"{at}{extra} is no licence text of the game's");
        // Only texts equal byte for byte count as right: of nine wanted, one missing and one
        // changed gives 7 of 9.
        say($"  {at}: {carried.Count} files, {wanted.Count(w => carried.TryGetValue(w.Key, out var b) && b.AsSpan().SequenceEqual(w.Value))} of {wanted.Count} as they should be");
    }

    /// <summary>The .deb as dpkg reads it: its copyright holds every licence's text, its md5sums the sum of
    /// every file it installs, and /opt/snowbell its licenses folder.</summary>
    public void Deb(string deb)
    {
        say($"{Path.GetFileName(deb)}:");
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // dpkg-deb writes the installed file tree as a plain tar, so the tool must be on the
        // machine that runs this check. Folders and links are passed over, as the sums are
        // compared for regular files only.
        using (var tar = new TarReader(new MemoryStream(Commands.RunForBytes("dpkg-deb", "--fsys-tarfile", deb))))
            while (tar.GetNextEntry() is { } e)
                if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                {
                    using var bytes = new MemoryStream();
                    e.DataStream?.CopyTo(bytes);
                    // Names come as ./usr/share/doc/x and lose their start, to match the paths in
                    // md5sums.
                    files[e.Name.TrimStart('.', '/')] = bytes.ToArray();
                }
        var copyright = System.Text.Encoding.UTF8.GetString(files.GetValueOrDefault($"usr/share/doc/{Debian.Name}/copyright") ?? []);
        Expect(copyright == Debian.Copyright(copyright.Split('\n').FirstOrDefault(l => l.StartsWith("Copyright: ", StringComparison.Ordinal))?[11..] ?? "", root),
            "the copyright is not the one made of tools/Package/licenses");
        // The comparison above says only that something differs; this names the licence whose text
        // is absent.
        foreach (var licence in Package.Licences.Texts)
            Expect(copyright.Contains($"License: {licence.ShortName}\n", StringComparison.Ordinal), $"the copyright has no text of {licence.ShortName}");
        // An md5sums line is 32 hex digits, two separating characters and the path, which
        // therefore begins at 34.
        var sums = System.Text.Encoding.UTF8.GetString(Commands.RunForBytes("dpkg-deb", "--info", deb, "md5sums"))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => (Sum: l[..32], Path: l[34..])).ToList();
        // ToDictionary throws if a path is listed twice.
        var summed = sums.ToDictionary(s => s.Path, s => s.Sum);
        foreach (var (path, bytes) in files)
            Expect(summed.TryGetValue(path, out var sum) && sum == Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)),
                $"md5sums has {(summed.ContainsKey(path) ? "a wrong sum" : "no sum")} for {path}");
        // The loop above starts from the installed files and cannot see a sum for a file that is
        // not there. Ten files with eleven lines pass the loop and are caught here.
        Expect(sums.Count == files.Count, $"md5sums lists {sums.Count} files, the package installs {files.Count}");
        say($"  copyright: {Package.Licences.Texts.Length} licence texts; md5sums: {sums.Count} files");
        // Home starts with '/' but the keys do not, so it is trimmed and closed with '/' to serve
        // as a prefix.
        Licences(files, Debian.Home.TrimStart('/') + "/");
    }
}
