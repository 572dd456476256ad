using Snowbell.Ads;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Sessions;
using Snowbell.Platform.Services;

namespace Snowbell.Desktop;

public sealed partial class DesktopHost
{
    private void CheckContentPresent()
    {
        if (_game.Resources is not { } table) return;
        var registry = new ComponentRegistry();
        _game.RegisterComponents(registry);
        ContentCheck.Present(ContentStore.BesideBinaries(), registry, table);
        // The check leaves a heap of start-up objects behind. Collected now, before anything is shown or
        // heard, they take a few milliseconds; left, the first collections while the title plays take 20 to
        // 30 ms, and the sound thread, which waits for them, lets the music break up.
        GC.Collect();
        _log.Verbose($"start-up: every file the game asks for is there, seen at {Now():0.000} s");
    }

    public static bool IsContentFault(Exception e) => e is ContentException or FileNotFoundException or InvalidDataException;

    private void StartGame(Task<SdlAudio> sound)
    {
        var content = ContentStore.BesideBinaries();
        ContentStore.PictureLoader = new PictureCache(Path.Combine(_data.Path, "cache", "pictures"), PictureCache.ShippedFolder).Load;
        var first = _options.BenchScene ?? _game.FirstScene;
        // What the last start's first frame drew at this size is rasterised now, while the scene is built.
        var plan = StartPlan.Read(StartPlan.FileIn(_data.Path), first, _screen.Width, _screen.Height);
        foreach (var (path, step) in plan)
        {
            try { _drawer.RasteriseAhead([(content.LoadSprite(path), step)]); }
            catch (Exception e) when (IsContentFault(e) || e is ArgumentException) { }
        }
        // With no plan (the first start), the pictures the scene's own objects name are read meanwhile on
        // the other cores: parsing them is most of a first start.
        if (plan.Count == 0) _ = Task.Run(() => ReadScenePictures(content, first));
        _log.Verbose($"start-up: planned sprites under way at {Now():0.000} s");
        var registry = new ComponentRegistry();
        _game.RegisterComponents(registry);
        // The sound device is open before the game's clock starts, so that a first tap's click is heard with it.
        _audio = sound.GetAwaiter().GetResult();
        _log.Verbose($"start-up: sound ready at {Now():0.000} s");
        var services = new PlatformServices
        {
            Screen = _screen,
            Content = content,
            Audio = _audio,
            Browser = new SystemBrowser(_log),
            Reachability = new SystemReachability(_options.Offline, _log),
            Log = _log,
            Data = _data,
            ScreenReader = _reader,
        };
        var engine = new GameEngine(services, registry, _game.NewGameState());
        _drawer.OutfitPictures = engine.OutfitPictures;
        // Our own ad network on the session's clock; `--ads none` never fills, and offline nothing loads either.
        _frame = new FrameStep(engine);
        _frame.Scan.Configure(_options.Scan, onAtStart: _options.ScanAtStart);
        HouseAdNetwork.PutInPlace(engine, _options.Ads == AdNetworkChoice.House, services.Reachability, _frame.Session);
        engine.StartScene(first);
        // The first frame's start-up of the scene's behaviours runs here too, while the window opens: no
        // time has passed and no pointer is down yet, as in the window's first frame.
        engine.Step(0);
        _log.Verbose($"start-up: scene loaded at {Now():0.000} s");
        // Rasterise what the first frame shows now, on the worker threads, instead of in the first frame.
        var shown = new List<DrawItem>();
        FrameComposer.Compose(engine, shown);
        _drawer.RasteriseAhead(SpriteSteps(shown));
        // Then what waits off the screen to come on (the title's dolls walk in at once); the first frame
        // does not wait for these.
        var all = new List<DrawItem>();
        FrameComposer.Compose(engine, all, offScreenToo: true);
        // Only small ones: a panel's backdrop waiting above the screen may never come, and is large.
        _drawer.RasteriseAhead(SpriteSteps(all.Where(i => MathF.Abs(i.Size.X * i.Size.Y) <= SmallPicturePixels).ToList()));
        _engine = engine;
    }

    private const float SmallPicturePixels = 500_000;

    private static List<(Sprite, int)> SpriteSteps(List<DrawItem> items) =>
        items.Where(i => i.Sprite is not null).Select(i => (i.Sprite!, WindowDrawer.StepFor(i.Sprite!, i.Size))).Distinct().ToList();

    private static void ReadScenePictures(ContentStore content, string scene)
    {
        var paths = new HashSet<string>();
        void Collect(IEnumerable<ObjectDef> objects)
        {
            foreach (var o in objects)
            {
                if (o.Sprite is { } sprite) paths.Add(sprite);
                Collect(o.Children);
            }
        }
        try { Collect(content.LoadScene(scene).Roots); }
        catch (Exception e) when (IsContentFault(e)) { return; } // the scene load reports it
        Parallel.ForEach(paths, path =>
        {
            try { _ = content.LoadSprite(path).Picture; }
            catch (Exception e) when (IsContentFault(e) || e is ArgumentException) { } // drawing it reports it
        });
    }

    private static void WaitQuietly(params Task[] tasks)
    {
        try { Task.WaitAll(tasks); } catch (AggregateException) { }
    }

    private int Fail(string message)
    {
        _log.Info(message);
        _stderr.WriteLine(message);
        return 1;
    }
}
