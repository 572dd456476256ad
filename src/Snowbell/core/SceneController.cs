using System.Collections;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Time;

namespace Snowbell.Core;

/// <summary>What every scene's controller shares: the tap gate and hit test, the press feedback driven by
/// the scene's table, the tap-enabling delay, the mute button and the social button, the curtain, and
/// sound effects that are skipped while the game is muted.</summary>
public abstract class SceneController : Behaviour, ITapGate, IFocusGuide
{
    public const string MuteButton = "MusicBtn";
    public const string MutePicture = "BtnMusic";
    public const string SocialButton = "Fb_btn";
    public const string SoundOnSprite = "Sprites/UI/BtnMusic";
    public const string SoundOffSprite = "Sprites/UI/BtnMute";
    public const string ClickClip = "Audio/click";

    public bool canclick;
    public GameObject? clickobject;
    public GameObject Trans = null!;
    public GameObject musicbtn = null!;
    public Sprite? sprite;
    public Template? Btn_fx;

    protected enum HitTest { Ray, Point }

    protected abstract HitTest HitVariant { get; }
    protected abstract PressTable Presses { get; }
    /// <summary>The audio source that plays this scene's sound effects.</summary>
    protected abstract AudioSource EffectSource { get; }

    public override void Configure(ComponentSettings s)
    {
        Trans = s.Object("Trans");
        if (s.Has("Btn_fx")) Btn_fx = s.Template("Btn_fx");
    }

    /// <summary>While the scene's taps are on, a tap on anything is taken.</summary>
    public virtual bool AcceptsTapOn(GameObject o) => canclick;

    /// <summary>Where the keys' focus lands when a scene arrives or a card closes, and it has nothing to go
    /// back to: what a player most likely wants next here, if the scene knows.</summary>
    public virtual GameObject? FocusWanted => null;

    /// <summary>The mute and social buttons: the focus goes there only when it is sent.</summary>
    public bool IsAside(GameObject o) => o.Name is MuteButton or SocialButton;

    /// <summary>The scan passes over the social button: the page it opens takes the keyboard, and the
    /// switch with it, out of the game, and a child with a switch could not come back. A scene adds what a
    /// tap on would change nothing right then.</summary>
    public virtual bool ScanPasses(GameObject o) => o.Name == SocialButton;

    /// <summary>The scan's order: by reading order unless the scene groups its buttons.</summary>
    public virtual int ScanGroup(GameObject o) => 0;

    /// <summary>Each step of the scan's ring ticks softly, unless the game is muted.</summary>
    public void ScanStepped()
    {
        // (A scene is only scanned once it has started, and with it its sound.)
        if (EffectSource is not null) PlayEffect(Engine.Content.LoadClip(GameResources.TickClip));
    }

    /// <summary>The gate and the hit test: the name of the tapped object, or null. On a hit,
    /// <see cref="clickobject"/> is the first active object of that name and the press feedback starts.</summary>
    protected string? TakeTap(bool gate, bool feedback = true)
    {
        if (!Engine.Pointer.PressedThisFrame || !gate) return null;
        var hit = HitAtPointer();
        if (hit is null) return null;
        var name = hit.Name;
        clickobject = Find(name);
        if (feedback) StartRoutine(click());
        return name;
    }

    protected GameObject? HitAtPointer()
    {
        var pointer = Engine.Pointer.Position;
        if (!Engine.View.Rect.Contains(pointer)) return null; // a bar beside the scene holds nothing
        if (HitVariant == HitTest.Ray)
        {
            var (origin, direction) = Engine.Camera.ScreenPointToRay(pointer);
            return Engine.Physics.Raycast(new(origin.X, origin.Y), new(direction.X, direction.Y));
        }
        var world = Engine.Camera.ScreenToWorld(pointer);
        return Engine.Physics.Raycast(new(world.X, world.Y), default);
    }

    /// <summary>The press feedback of the tap that started it: its row's target (the tapped object unless
    /// the row names another) is pressed and released, whatever is tapped meanwhile.</summary>
    public IEnumerator click()
    {
        var row = Presses.RowFor(clickobject?.Name ?? "");
        var target = row.Target is { } named ? named(this) : clickobject;
        if (Presses.Sound == ClickSound.AtTap) PlayClick();
        if (row.Effect && Btn_fx is not null && target is not null) Engine.Spawn(Btn_fx, target.Position);
        if (target is not null) Engine.Tweens.Scale(target, row.Pressed, row.Down);
        yield return Wait.For(row.Hold);
        if (target is not null) Engine.Tweens.Scale(target, row.Rest, row.Up);
        if (row.AfterRelease is not null)
        {
            yield return Wait.For(row.AfterWait);
            row.AfterRelease(this);
        }
        if (Presses.Sound == ClickSound.AfterRelease) PlayClick();
    }

    /// <summary>The press feedback's click, unless muted.</summary>
    protected virtual void PlayClick() => PlayEffect(Engine.Content.LoadClip(ClickClip));

    /// <summary>Turns taps on after the scene's delay, then runs what follows.</summary>
    public IEnumerator starcanclikc(double delay, Action? then = null)
    {
        yield return Wait.For(delay);
        canclick = true;
        then?.Invoke();
    }

    /// <summary>Plays a sound effect once over whatever is playing, unless the game is muted.</summary>
    protected void PlayEffect(AudioClip clip)
    {
        if (!Engine.Game.MusicMute) EffectSource.PlayOneShot(clip);
    }

    /// <summary>Looks up the mute button's picture and shows the current mute state on it.</summary>
    protected void SetUpMuteButton()
    {
        musicbtn = FindRequired(MutePicture);
        ShowMutePicture(Engine.Game.MusicMute);
    }

    private void ShowMutePicture(bool muted)
    {
        sprite = Engine.Content.LoadSprite(muted ? SoundOffSprite : SoundOnSprite);
        musicbtn.Sprite = sprite;
    }

    /// <summary>The mute button: toggles the music, flips the picture, then the flag, so both stay equal.</summary>
    protected void ToggleMute()
    {
        Engine.Game.Music?.MusicToggle();
        ShowMutePicture(!Engine.Game.MusicMute);
        Engine.Game.MusicMute = !Engine.Game.MusicMute;
    }

    protected void OpenSocialPage() => Engine.Services.Browser.Open(PrincessGameManager.URL);

    protected void PlayCurtain(string clip)
    {
        // The drapes wait off the screen: their pictures are made while they come in.
        if (clip == Curtain.Close) Engine.Ahead.Wish("curtain", Trans);
        Curtain.Play(Trans, clip);
    }

    protected AudioSource SoundSourceOf(GameObject player) => player.GetRequiredBehaviour<AudioSource>();

    protected void SpawnEffect(Template? template, GameObject at)
    {
        if (template is not null) Engine.Spawn(template, at.Position);
    }
}
