using System.Collections;
using System.Numerics;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Time;

namespace Snowbell.Scenes;

/// <summary>A dress-up level: the doll, the wardrobe shelf and the finishing show. Level1 and Level2 are
/// this one design with their own <see cref="DressUpDesign"/>; the unlock panels are in the other half
/// of this class.</summary>
public abstract partial class DressUpLevel : LevelController
{
    public Sprite? spritechk;
    public GameObject shelf = null!;
    /// <summary>
    /// Effects spawned at the doll or in the finishing show; a template that is null simply spawns
    /// nothing.
    /// </summary>
    public Template? Dress_fx, Nex_fx, Hair_fx, Earing_fx, Finish_fx;
    /// <summary>
    /// Marks the open category: it is moved on to the category button that was tapped.
    /// </summary>
    public GameObject active_fx = null!;
    public GameObject cub_ui = null!;
    public GameObject Doll = null!;
    public GameObject Done_bg = null!, bubble = null!;
    /// <summary>
    /// True while an unlock panel takes taps. Update looks at it only when canclick is false, so
    /// the shelf has precedence if both are on.
    /// </summary>
    public bool ADD_click;
    /// <summary>
    /// Once true, Update no longer sets the doll's X, which leaves the doll free for the closing
    /// glide.
    /// </summary>
    public bool Level_Done;
    /// <summary>
    /// The shelf's pages by index: 0 and 1 hold dresses, 2 accessories, 3 hairstyles.
    /// </summary>
    public GameObject[] shelfitems = new GameObject[4];
    public GameObject hlocks = null!, dlocks = null!;
    /// <summary>
    /// The dress page the arrows last opened, counted from one: 1 stands for shelfitems[0], 2 for
    /// shelfitems[1].
    /// </summary>
    public int nextcnt;
    /// <summary>
    /// Name of the object tapped last. Its last character is the item's number, which WearOrRemove
    /// and Toggle read from here.
    /// </summary>
    public string imgname = "";
    public string substr = "";
    public GameObject nextbtn = null!, prevbtn = null!;
    public GameObject donebtn = null!;
    public IRewardedVideoAd? rewardVideoAd;

    /// <summary>The doll's parts: dress, hair, studs, chain, glasses (children 1 to 5 of the doll).</summary>
    protected GameObject DressPart = null!, HairPart = null!, StudPart = null!, ChainPart = null!, GlassPart = null!;

    protected abstract DressUpDesign Design { get; }

    /// <summary>This level's doll's outfit, as the game keeps it for the decoration level.</summary>
    private int[] Record => Design.Record(Engine.Game);

    protected override PressTable Presses => Design.Presses;

    private string SpritePath(string name) => $"Sprites/{Design.Doll}/{name}";

    /// <summary>The scan goes through the shelf's items, then its page arrows, then the category buttons,
    /// then the done button; on the video offer, to watching before closing.</summary>
    public override int ScanGroup(GameObject o)
    {
        if (o.Parent is { } page && Array.IndexOf(shelfitems, page) >= 0) return 0;
        if (o.Name == "Close") return 1;
        if (o == nextbtn || o == prevbtn) return 1;
        if (o.Name == Design.DressButton || o.Name == Design.HairButton || o.Name == Design.AccessoryButton) return 2;
        return o == donebtn ? 3 : 0;
    }

    /// <summary>The category button of the page shown takes a tap and changes nothing: the scan passes over it.</summary>
    public override bool ScanPasses(GameObject o) => base.ScanPasses(o)
        || (o.Name == Design.DressButton && shelfitems[0] is { ActiveSelf: true })
        || (o.Name == Design.HairButton && shelfitems[3] is { ActiveSelf: true })
        || (o.Name == Design.AccessoryButton && shelfitems[2] is { ActiveSelf: true });

    /// <summary>
    /// The panel objects come from the settings only for a design that does not find them by name;
    /// for the others Start and FindPanels look them up in the scene.
    /// </summary>
    public override void Configure(ComponentSettings s)
    {
        base.Configure(s);
        Dress_fx = s.Template("Dress_fx");
        Nex_fx = s.Template("Nex_fx");
        Hair_fx = s.Template("Hair_fx");
        Earing_fx = s.Template("Earing_fx");
        Finish_fx = s.Template("Finish_fx");
        hlocks = s.Object("hlocks");
        dlocks = s.Object("dlocks");
        if (!Design.FindsPanelsByName)
        {
            Done_bg = s.Object("Done_bg");
            bubble = s.Object("bubble");
            AD_bg = s.Object("AD_bg");
        }
    }

    public override void Start()
    {
        Level_Done = false;
        cub_ui = FindRequired(Design.WardrobeGroup);
        Doll = FindRequired("Doll");
        if (Design.FindsPanelsByName)
        {
            Done_bg = FindRequired("Done_bg");
            bubble = FindRequired("bubble");
        }
        if (Design.LogsDiagnostics)
        {
            Engine.Log.Info("Screen Width : " + Engine.Screen.Width);
            Engine.Log.Info("Screen Height : " + Engine.Screen.Height);
        }
        if (Design.InitialisesAds) Engine.Game.Ads.Initialize(PrincessGameManager.APP_ID);
        RequestVideoAD();
        FindPanels();
        active_fx = FindRequired("active");
        active_fx.Position = FindRequired(Design.DressButton).Position;
        PlayCurtain(Curtain.Open);
        canclick = false;
        StartRoutine(starcanclikc(TapDelay));
        var doll = FindRequired(Design.Doll);
        (DressPart, HairPart, StudPart, ChainPart, GlassPart) = (doll.GetChild(1), doll.GetChild(2), doll.GetChild(3), doll.GetChild(4), doll.GetChild(5));
        StudPart.SetActive(false);
        ChainPart.SetActive(false);
        GlassPart.SetActive(false);
        donebtn = FindRequired("DoneBtn");
        donebtn.SetActive(false);
        FindPlayer();
        SetUpMuteButton();
        var items = FindRequired("ShelfItems");
        for (int i = 0; i < 4; i++) shelfitems[i] = items.GetChild(i);
        ShowPage(0);
        shelf = items.GetChild(4);
        shelf.SetActive(true);
        nextbtn = FindRequired("nextbtn");
        prevbtn = FindRequired("prevbtn");
        Design.SetRecord(Engine.Game, new int[5]);
        nextcnt = 1;
        if (Design.LockedDress.IsUnlocked(Engine.Game)) dlocks.SetActive(false);
        if (Design.LockedHair.IsUnlocked(Engine.Game)) hlocks.SetActive(false);
        WishWardrobe();
    }

    /// <summary>Tells the window, for its pictures, what a tap can show from the start: every shelf page
    /// and both cabinets, the buttons that come later, the panels with their prizes, the finishing show.</summary>
    private void WishWardrobe()
    {
        // Both cabinet pictures are paired with the same shelf object, because ShowCategory swaps
        // its sprite between categories.
        var cabinets = new[] { "Sprites/Shelf1", "Sprites/Shelf2" }.Select(p => (shelf, (Sprite?)Engine.Content.LoadSprite(p)));
        var prizes = new[] { "Dress" + Design.LockedDress.Number, "Hair" + Design.LockedHair.Number }
            .Select(p => (_prize, (Sprite?)Engine.Content.LoadSprite(SpritePath("Shelf/" + p))));
        var shown = new[] { cub_ui, AD_bg, AD_pad, AD_check, AD_not, Done_bg }.Select(o => (o, (Sprite?)null));
        Engine.Ahead.Wish("wardrobe", cabinets.Concat(prizes).Concat(shown));
    }

    /// <summary>Tells the window what the items of the open shelf page would put on the doll, and what
    /// taking off a dress or a hairstyle shows, so that a new outfit needs no picture made for it.</summary>
    private void WishOutfits(GameObject page)
    {
        // Wearable gives null for a child that is no wearable item, and OfType drops those nulls.
        var outfits = page.Children.Select(item => Wearable(item.Name)).OfType<(GameObject, Sprite?)>().ToList();
        outfits.Add((DressPart, Engine.Content.LoadSprite(SpritePath("DefaultDress"))));
        outfits.Add((HairPart, Engine.Content.LoadSprite(SpritePath("DefaultHair"))));
        Engine.Ahead.Wish("outfits", outfits);
    }

    /// <summary>The doll's part that a shelf item is worn on, and its picture there.</summary>
    private (GameObject, Sprite?)? Wearable(string item)
    {
        // The slice below needs three characters and would throw on a shorter name.
        if (item.Length < 3) return null;
        // The first three letters choose the part: "Dress4" gives "Dre" and so the dress part.
        GameObject? part = item[..3] switch { "Dre" => DressPart, "Hai" => HairPart, "Stu" => StudPart, "Cha" => ChainPart, "Gla" => GlassPart, _ => null };
        if (part is null) return null;
        // Glasses have a single picture whatever the item's name ends in; the other items'
        // pictures on the doll carry the item's own name.
        return (part, Engine.Content.LoadSprite(SpritePath(part == GlassPart ? "Glass" : item)));
    }

    /// <summary>
    /// The reward is checked before the press is handled, so a lock lifted by a video is already
    /// open for a tap in the same frame.
    /// </summary>
    public override void Update()
    {
        RewardCheck();
        var r = ScreenFit.Ratio(Engine.Screen);
        // Checked first so that the strings are not built on every frame when verbose logging is
        // off.
        if (Design.LogsDiagnostics && Engine.Log.VerboseEnabled)
        {
            Engine.Log.Verbose("Device width =" + Engine.Screen.Width);
            Engine.Log.Verbose("Device Height =" + Engine.Screen.Height);
            Engine.Log.Verbose("screen_ratio =" + r);
        }
        ScreenFit.PlaceX(cub_ui, ScreenFit.EdgeBarX(r));
        // Sets the doll's X afresh on each frame, which would undo the glide of the finishing show
        // if it went on after Level_Done.
        if (!Level_Done) ScreenFit.PlaceX(Doll, ScreenFit.DressUpDollX(r));

        if (!Engine.Pointer.PressedThisFrame) return;
        if (canclick) ShelfTap();
        else if (ADD_click) PanelTap();
    }

    /// <summary>
    /// Acts on the tapped object's name. Fixed buttons are compared first; any other name of three
    /// letters or more goes to ItemTap, which ignores those that start with no known category.
    /// </summary>
    private void ShelfTap()
    {
        if (TakeTap(canclick) is not { } name) return;
        // Must be set before ItemTap, which passes on only the category and leaves the item's
        // number to be read from here.
        imgname = name;
        if (Design.LogsDiagnostics) Engine.Log.Info(name);
        if (name == "DoneBtn") Finish();
        else if (name == "nextbtn" || name == "prevbtn") TurnPage(name == "prevbtn");
        else if (name == Design.HairButton) ShowCategory(3, GameResources.SmallShelf, arrows: false);
        else if (name == Design.AccessoryButton) ShowCategory(2, GameResources.SmallShelf, arrows: false);
        else if (name == Design.DressButton) ShowCategory(0, GameResources.DressShelf, arrows: true);
        else if (name == MuteButton) ToggleMute();
        else if (name == SocialButton) OpenSocialPage();
        else if (name.Length >= 3) ItemTap(name[..3]);
    }

    /// <summary>Both arrows switch between the two dress pages.</summary>
    private void TurnPage(bool back)
    {
        if (nextcnt == 1)
        {
            Show(shelfitems[1], shelfitems[0]);
            nextcnt = 2;
        }
        else
        {
            Show(shelfitems[0], shelfitems[1]);
            nextcnt = 1;
            if (back && Design.LogsDiagnostics) Engine.Log.Info("shelfitem ");
        }
        // nextcnt counts from one and the array from zero, hence the minus one.
        WishOutfits(shelfitems[nextcnt - 1]);
    }

    private static void Show(GameObject shown, GameObject hidden)
    {
        shown.SetActive(true);
        hidden.SetActive(false);
    }

    /// <summary>
    /// Needs a tap just taken, since the marker goes to clickobject. Only dresses ask for the
    /// arrows, being the one category with two pages.
    /// </summary>
    private void ShowCategory(int page, string backdrop, bool arrows)
    {
        active_fx.Position = clickobject!.Position;
        shelf.Sprite = Engine.Content.LoadSprite(backdrop);
        ShowPage(page);
        nextbtn.SetActive(arrows);
        prevbtn.SetActive(arrows);
    }

    /// <summary>
    /// Leaves exactly one page active; the page must be 0 to 3, or the lookup below throws.
    /// </summary>
    private void ShowPage(int page)
    {
        for (int i = 0; i < 4; i++) shelfitems[i].SetActive(i == page);
        WishOutfits(shelfitems[page]);
    }

    /// <summary>
    /// An unknown category returns before the last line, so only a tap on a clothing item brings
    /// out the Done button.
    /// </summary>
    private void ItemTap(string category)
    {
        switch (category)
        {
            case "Dre": WearOrRemove(DressPart, Dress_fx, 0, "DefaultDress", "Dress", Design.LockedDress, "dress", Design.DressOffSpawnsEffect); break;
            case "Hai": WearOrRemove(HairPart, Hair_fx, 1, "DefaultHair", "Hair", Design.LockedHair, "hair", true); break;
            case "Stu": Toggle(StudPart, Earing_fx, 2, "Stud"); break;
            case "Cha": Toggle(ChainPart, Nex_fx, 3, "Chain"); break;
            case "Gla": ToggleGlasses(); break;
            default: return;
        }
        donebtn.SetActive(true);
    }

    /// <summary>
    /// Items are told apart by one character, so "Dress4" and "Hair4" both give "4". An empty
    /// string gives an empty one.
    /// </summary>
    private static string LastCharacter(string s) => s.Length == 0 ? "" : s[^1..];

    /// <summary>Dresses and hairstyles: the worn one comes off, a locked one hands over to the unlock
    /// panels, any other is put on.</summary>
    private void WearOrRemove(GameObject part, Template? effect, int slot, string fallback, string picture, LockedItem locked, string kind, bool effectOnRemove)
    {
        substr = LastCharacter(imgname);
        spritechk = part.Sprite;
        if (LastCharacter(spritechk?.Name ?? "") == substr)
        {
            if (effectOnRemove) SpawnAtDoll(effect);
            part.Sprite = Engine.Content.LoadSprite(SpritePath(fallback));
            Record[slot] = 0;
        }
        else if (substr == locked.Number && !locked.IsUnlocked(Engine.Game))
        {
            LockedItemTapped(kind);
        }
        else
        {
            SpawnAtDoll(effect);
            part.Sprite = sprite = Engine.Content.LoadSprite(SpritePath(picture + substr));
            Record[slot] = int.Parse(substr);
        }
    }

    /// <summary>Studs and chains: on if off, off if the same one is tapped again, else swapped.</summary>
    private void Toggle(GameObject part, Template? effect, int slot, string picture)
    {
        SpawnAtDoll(effect);
        substr = LastCharacter(imgname);
        var worn = LastCharacter(part.Sprite?.Name ?? "");
        part.Sprite = sprite = Engine.Content.LoadSprite(SpritePath(picture + substr));
        Record[slot] = int.Parse(substr);
        if (!part.ActiveSelf) part.SetActive(true);
        else if (worn == substr)
        {
            part.SetActive(false);
            Record[slot] = 0;
        }
    }

    private void ToggleGlasses()
    {
        if (GlassPart.ActiveSelf)
        {
            GlassPart.SetActive(false);
            Record[4] = 0;
        }
        else
        {
            GlassPart.Sprite = Engine.Content.LoadSprite(SpritePath("Glass"));
            Record[4] = 1;
            GlassPart.SetActive(true);
        }
    }

    private void SpawnAtDoll(Template? effect)
    {
        if (effect is not null) Engine.Spawn(effect, Doll.Position);
    }

    public void RequestVideoAD()
    {
        rewardVideoAd = Engine.Game.Ads.RewardBasedVideo;
        rewardVideoAd.LoadAd(new AdRequest.Builder().Build(), PrincessGameManager.video_ID);
    }

    /// <summary>Shows the rewarded video if one has loaded, and at once asks for the next.</summary>
    public void Display_Reward_Video()
    {
        // Comparing with true covers both a missing ad and one that has not finished loading.
        if (rewardVideoAd?.IsLoaded() != true) return;
        rewardVideoAd.Show();
        RequestVideoAD();
    }

    private void Finish()
    {
        Level_Done = true;
        Engine.Game.levels = Design.LevelsAtDone;
        SpawnEffect(Btn_fx, donebtn);
        StartRoutine(NextLevel());
    }

    /// <summary>The finishing show: the wardrobe goes, the doll glides to the middle, a bubble pops up and
    /// away, a fanfare with the finishing effect, the curtain, and back to the level select.</summary>
    private IEnumerator NextLevel()
    {
        canclick = false;
        Level_Done = true;
        yield return Wait.For(1);
        cub_ui.SetActive(false);
        if (!Design.CompleteBeforeLoad) Design.MarkComplete(Engine.Game);
        Done_bg.Position = new Vector3(1, 1, 1);
        yield return Wait.For(0.3);
        Engine.Tweens.MoveX(Doll, 0, 1, Ease.InOutBack);
        yield return Wait.For(1);
        Engine.Tweens.Scale(bubble, 1, 0.3, Ease.OutBack);
        PlayEffect(Engine.Content.LoadClip(GameResources.PopupClip));
        yield return Wait.For(2.5);
        Engine.Tweens.Scale(bubble, 0, 0.3, Ease.InBack);
        yield return Wait.For(0.3);
        if (Finish_fx is not null) Engine.Spawn(Finish_fx, new Vector3(0, Doll.Position.Y, 0), new Vector3(-90, 0, 0));
        if (!Engine.Game.MusicMute)
        {
            clip = Engine.Content.LoadClip(GameResources.DoneClip);
            AudioPlayer.PlayOneShot(clip);
        }
        yield return Wait.For(1);
        PlayCurtain(Curtain.Close);
        yield return Wait.For(Curtain.ClosedWait);
        if (Design.CompleteBeforeLoad) Design.MarkComplete(Engine.Game);
        Engine.LoadScene(SceneNames.LevelSelect);
    }
}
