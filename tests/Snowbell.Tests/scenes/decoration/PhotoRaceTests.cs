using SkiaSharp;
using Snowbell.Platform.Files;
using Snowbell.Scenes;

namespace Snowbell.Tests.Scenes;

/// <summary>A photo written just as another program makes a file of its name: the moment is reached through
/// the file write's hook, which the whole process shares, so this runs alone.</summary>
[Collection(ProcessWideHooks.Name)]
public class PhotoRaceTests
{
    [Fact]
    public void A_file_made_under_the_photo_s_name_while_it_is_written_is_kept_and_the_photo_takes_the_next_number()
    {
        using var host = DecorationTests.Start();
        DecorationTests.Complete(host);
        var theirs = Path.Combine(host.DataFolder, Photo.FileName(2));
        AtomicFile.BeforePublish = target =>
        {
            if (target == theirs) File.WriteAllText(target, "another program's file");
        };
        try { DecorationTests.TakePhoto(host); }
        finally { AtomicFile.BeforePublish = null; }
        Assert.Equal("another program's file", File.ReadAllText(theirs));
        Assert.Equal(["Snowbell 2.png", "Snowbell 3.png"], Directory.GetFiles(host.DataFolder).Select(Path.GetFileName).Order());
        Assert.Equal(["Photo saved at  " + host.DataFolder], host.Toasts);
        using var photo = SKBitmap.Decode(Path.Combine(host.DataFolder, Photo.FileName(3)));
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
    }
}
