using System.Numerics;
using Snowbell.Core;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Services;
using Snowbell.Platform.Time;

namespace Snowbell.Ads;

/// <summary>Our own ad network for the desktop: it advertises the game itself. Loads finish after a short
/// delay off the game thread. The interstitial is a full-screen card labelled "Advertisement" whose close
/// button appears after 2 s; the rewarded video is a 5 s animation with a countdown whose reward is raised
/// off the game thread when it ends; closing it early earns nothing. As children's networks do, it caps
/// interstitials: for 2 minutes after one was shown, none counts as loaded.</summary>
public sealed class HouseAdNetwork : IAdsSdk, IFullScreenOverlay
{
    public const double LoadDelay = 1.5;
    public const double CloseDelay = 2.0;
    public const double VideoLength = 5.0;
    public const double InterstitialCap = 120.0;
    /// <summary>The close button's centre is this far from the window's top and right edges.</summary>
    public const float CloseInset = 48f;
    public const float CloseRadius = 44f;
    /// <summary>The cards' pictures: the backdrop, the logo, the close button and the stars.</summary>
    public static readonly string[] CardSprites = ["Sprites/UI/DoneBg", "Sprites/Title/Logo", "Sprites/UI/BtnClose", "Sprites/FX/Star"];

    private readonly bool _enabled;
    private readonly IReachability _reachability;
    private readonly Func<double> _clock;
    private readonly Action<double, Action> _schedule;
    private readonly Lazy<Cards> _cards;
    private double? _lastInterstitialShown;
    private Card? _card;
    /// <summary>The window width of the last composed card, where its close button was drawn.</summary>
    private int _lastWidth = 1280;
    /// <summary>The window's width now, where the network is the game's layer: the close button is where
    /// the window's width puts it, whether or not a frame was drawn since the window changed.</summary>
    private Func<int>? _windowWidth;

    private int Width => _windowWidth?.Invoke() ?? _lastWidth;

    /// <param name="enabled">False for a network that never fills (no ads at all).</param>
    /// <param name="session">The session's clock: the interstitial cap and the loads run on it.</param>
    public HouseAdNetwork(bool enabled, IReachability reachability, ContentStore content, SessionClock session)
        : this(enabled, reachability, content, () => session.Now, session.Schedule) { }

    /// <param name="enabled">False for a network that never fills (no ads at all).</param>
    /// <param name="clock">Seconds of the session, for the interstitial cap.</param>
    /// <param name="schedule">Runs an action after a delay, off the game thread.</param>
    public HouseAdNetwork(bool enabled, IReachability reachability, ContentStore content, Func<double> clock, Action<double, Action>? schedule = null)
    {
        _enabled = enabled;
        _reachability = reachability;
        _clock = clock;
        _schedule = schedule ?? ((seconds, action) => Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => action()));
        _cards = new Lazy<Cards>(() => new Cards(content));
        RewardBasedVideo = new Video(this);
    }

    /// <summary>Makes a house network the game's ad network and the engine's full-screen layer, on the
    /// session's clock: how the window runs, and how a headless session runs with real advertisements.</summary>
    public static HouseAdNetwork PutInPlace(GameEngine engine, bool enabled, IReachability reachability, SessionClock session)
    {
        var ads = new HouseAdNetwork(enabled, reachability, engine.Content, session) { _windowWidth = () => engine.Window.Width };
        engine.Game.Ads = ads;
        engine.Overlays.Add(ads);
        return ads;
    }

    public IRewardedVideoAd RewardBasedVideo { get; }
    /// <summary>The house network needs no set-up; it accepts the call as often as it comes.</summary>
    public void Initialize(string appId) { }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this);

    private bool CanFill => _enabled && _reachability.IsReachable;

    private bool Capped => _lastInterstitialShown is { } t && _clock() - t < InterstitialCap;

    private void Load(Action loaded)
    {
        if (CanFill) _schedule(LoadDelay, loaded);
    }

    // The full-screen layer.

    public bool IsUp => _card is not null;

    public void Advance(double seconds)
    {
        if (_card is not { } card) return;
        card.Elapsed += seconds;
        if (card.Video is { } video && !card.Rewarded && card.Elapsed >= VideoLength)
        {
            card.Rewarded = true;
            // Phone networks deliver the reward on their own thread; so does this one, within the frame.
            OffThread.RunAndWait(video.RaiseReward);
        }
    }

    public void Tap(Vector2 screen)
    {
        if (_card is not { } card || !card.CloseShown) return;
        if (Vector2.Distance(screen, CloseCentre(Width)) <= CloseRadius) _card = null;
    }

    public static Vector2 CloseCentre(int width) => new(width - CloseInset, CloseInset);

    public Vector2? CloseButton => _card is { CloseShown: true } ? CloseCentre(Width) : null;

    public float CloseButtonRadius => CloseRadius;

    public void Compose(List<DrawItem> items, int width, int height)
    {
        items.Clear();
        _lastWidth = width;
        if (_card is { } card) _cards.Value.Compose(items, card, width, height);
    }

    private void ShowCard(Card card) => _card = card;

    internal sealed class Card
    {
        public Video? Video { get; init; }
        public double Elapsed;
        public bool Rewarded;
        public bool CloseShown => Video is not null || Elapsed >= CloseDelay;
        public int SecondsLeft => Math.Max(0, (int)Math.Ceiling(VideoLength - Elapsed));
    }

    private sealed class Interstitial(HouseAdNetwork network) : IInterstitialAd
    {
        private volatile bool _loaded;

        public event EventHandler<EventArgs>? OnAdLoaded;

        public void LoadAd(AdRequest request) => network.Load(() =>
        {
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });

        public bool IsLoaded() => _loaded && !network.Capped;

        public void Show()
        {
            if (!IsLoaded() || network.IsUp) return;
            _loaded = false;
            network._lastInterstitialShown = network._clock();
            network.ShowCard(new Card());
        }
    }

    internal sealed class Video(HouseAdNetwork network) : IRewardedVideoAd
    {
        private volatile bool _loaded;

        public event EventHandler<Reward>? OnAdRewarded;

        public void LoadAd(AdRequest request, string adUnitId) => network.Load(() => _loaded = true);

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded || network.IsUp) return;
            _loaded = false;
            network.ShowCard(new Card { Video = this });
        }

        internal void RaiseReward() => OnAdRewarded?.Invoke(this, new Reward("unlock", 1));
    }

    /// <summary>The pictures of the two cards.</summary>
    private sealed class Cards(ContentStore content)
    {
        private readonly Sprite _backdrop = content.LoadSprite(CardSprites[0]);
        private readonly Sprite _logo = content.LoadSprite(CardSprites[1]);
        private readonly Sprite _close = content.LoadSprite(CardSprites[2]);
        private readonly Sprite _star = content.LoadSprite(CardSprites[3]);
        private static readonly Rgba Plum = Rgba.Parse("#3b2342");
        private static readonly Rgba CandyRed = Rgba.Parse("#c8283f");
        private const float AnimationRate = 30;

        public void Compose(List<DrawItem> items, Card card, int w, int h)
        {
            // The card is laid out for a wide window; in one narrower than 16:9 it is sized by the width, so
            // that its words and pictures stay whole (the backdrop still covers all of it).
            var fit = MathF.Min(h, w * 9f / 16f);
            var ppu = fit / 7.2f;
            var cover = MathF.Max(w / _backdrop.PixelSize.X, h / _backdrop.PixelSize.Y);
            items.Add(Picture(_backdrop, new(w / 2f, h / 2f), cover));
            // The logo and the stars move thirty times a second: smooth enough for a bob and an orbit, and
            // every other frame is the same picture, so it is not drawn again.
            var t = MathF.Floor((float)card.Elapsed * AnimationRate) / AnimationRate;
            var bob = MathF.Sin(t * 3f) * 0.08f * ppu;
            items.Add(Picture(_logo, new(w / 2f, h * 0.4f + bob), 0.8f * ppu / 100f));
            for (int i = 0; i < 6; i++)
            {
                var a = t * 1.4f + i * MathF.Tau / 6;
                var p = new Vector2(w / 2f + MathF.Cos(a) * 3.2f * ppu, h * 0.4f + MathF.Sin(a) * 1.5f * ppu);
                items.Add(Picture(_star, p, ppu / 100f));
            }
            items.Add(Words("Advertisement", new(w / 2f, 0.06f * h), 0.045f * fit, Plum));
            items.Add(Words("Snowbell: dress up, decorate, play!", new(w / 2f, 0.72f * h), 0.06f * fit, Plum));
            if (card.Video is not null)
            {
                var line = card.Rewarded ? "Thank you! Your prize is ready." : $"Your prize in {card.SecondsLeft}";
                items.Add(Words(line, new(w / 2f, 0.84f * h), 0.055f * fit, CandyRed));
            }
            if (card.CloseShown)
                items.Add(Picture(_close, CloseCentre(w), 2 * CloseRadius / _close.PixelSize.X));
        }

        private static DrawItem Picture(Sprite s, Vector2 centre, float scale) =>
            new(s, null, new Vector2(MathF.Round(centre.X), MathF.Round(centre.Y)), s.PixelSize * scale, 0, 1, Rgba.White);

        private static DrawItem Words(string text, Vector2 centre, float sizePx, Rgba colour) =>
            new(null, new TextLabel(text, 1, colour), centre, new(sizePx, sizePx), 0, 1, Rgba.White);
    }
}
