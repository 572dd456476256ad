using System.Numerics;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;

namespace Snowbell.Desktop.Tests;

/// <summary>A frame is made whole from the pictures that are ready: a doll in a new outfit is drawn from her
/// parts, an object whose picture changed keeps the one on the screen, and only an object with no ready
/// picture of it at all is left for the window to wait for.</summary>
public class WholeFrameTests
{
    private static readonly ContentStore Content = ContentStore.BesideBinaries();
    private static Sprite Picture(string name) => Content.LoadSprite("Sprites/Nora/" + name);
    private static readonly Sprite Body = Picture("Body"), Dress = Picture("DefaultDress"), Dress2 = Picture("Dress2"), Hair = Picture("DefaultHair");
    private static readonly OutfitPictures Outfits = new();
    private static readonly Sprite Worn = Outfits.FlattenLayers([Body, Dress, Hair]), New = Outfits.FlattenLayers([Body, Dress2, Hair]);

    private readonly GameObject _doll = new("Nora");

    private DrawItem Doll(Sprite picture, float x = 400, float alpha = 1) =>
        new(picture, null, new Vector2(x, 420), Body.PixelSize * 0.9f, 0, alpha, Rgba.White, _doll);

    private static readonly DrawItem Backdrop = new(Content.LoadSprite("Sprites/Dressup/Backdrop"), null, new(640, 360), new(1280, 720), 0, 1, Rgba.White);

    /// <summary>Ready: these pictures, made for any size up to 800 pixels high.</summary>
    private static Func<DrawItem, bool> ReadyAre(params Sprite[] ready) => item =>
        item.Sprite is null || (ready.Contains(item.Sprite) && item.Size.Y <= 800);

    private static string[] Names(List<DrawItem> frame) => frame.Select(i => i.Sprite!.Path).ToArray();

    private static readonly DrawItem TopBar = new(Content.LoadSprite("Sprites/UI/TopBar"), null, new(1100, 40), new(300, 80), 0, 1, Rgba.White);

    [Fact]
    public void A_doll_in_an_outfit_not_made_yet_is_drawn_from_her_parts_where_she_stands()
    {
        var frame = new List<DrawItem> { Backdrop, Doll(New, x: 420), TopBar };

        var missing = new WholeFrame().Settle(frame, [Backdrop, Doll(Worn), TopBar], ReadyAre(Backdrop.Sprite!, TopBar.Sprite!, Worn, Body, Dress2, Hair));

        Assert.Equal(0, missing);
        Assert.Equal([Backdrop.Sprite!.Path, Body.Path, Dress2.Path, Hair.Path, TopBar.Sprite!.Path], Names(frame));
        Assert.All(frame.Skip(1).Take(3), i => Assert.Equal((new Vector2(420, 420), _doll), (i.Centre, i.Source)));
    }

    [Fact]
    public void Without_her_parts_ready_she_keeps_the_outfit_on_the_screen_until_the_new_one_is_made()
    {
        var frame = new List<DrawItem> { Backdrop, Doll(New, x: 420) };

        Assert.Equal(0, new WholeFrame().Settle(frame, [Backdrop, Doll(Worn)], ReadyAre(Backdrop.Sprite!, Worn)));
        Assert.Equal([Backdrop.Sprite!.Path, Worn.Path], Names(frame));
        Assert.Equal(420, frame[1].Centre.X);

        // Drawn from her parts last, she is drawn from those parts again.
        var fromParts = new List<DrawItem> { Doll(New) };
        var shown = new List<DrawItem> { Doll(Body), Doll(Dress), Doll(Hair) };
        Assert.Equal(0, new WholeFrame().Settle(fromParts, shown, ReadyAre(Body, Dress, Hair)));
        Assert.Equal([Body.Path, Dress.Path, Hair.Path], Names(fromParts));

        // Once it is made, the new outfit is drawn whole, in one picture.
        var made = new List<DrawItem> { Doll(New) };
        Assert.Equal(0, new WholeFrame().Settle(made, [Doll(Worn)], ReadyAre(New, Worn)));
        Assert.Equal([New.Path], Names(made));
    }

    private static readonly GameObject TreeObject = new("Tree");
    private static readonly Sprite Tree2 = Content.LoadSprite("Sprites/Level3/Tree2");

    private static DrawItem Tree(Sprite picture, float grown = 1) =>
        new(picture, null, new(640, 360), Body.PixelSize * 0.9f * grown, 0, 1, Rgba.White, TreeObject);

    /// <summary>The frame on the screen, the frame composed, and the pictures ready.</summary>
    private static (DrawItem[] Shown, DrawItem[] Composed, Sprite[] Ready) Case(string what) => what switch
    {
        // Something that was not on the screen has no picture to keep.
        "a tree shown for the first time" => ([Backdrop, TopBar], [Backdrop, Tree(Tree2), TopBar], [Backdrop.Sprite!, TopBar.Sprite!]),
        // A picture grown larger than it was made for is a blurred stand-in, not the picture.
        "the same tree grown" => ([Tree(Tree2)], [Tree(Tree2, 1.5f)], [Tree2]),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [InlineData("a tree shown for the first time")]
    [InlineData("the same tree grown")]
    public void Left_for_the_window_to_wait_for(string what)
    {
        var (shown, composed, ready) = Case(what);
        var frame = composed.ToList();

        Assert.Equal(1, new WholeFrame().Settle(frame, shown, ReadyAre(ready)));
        Assert.Equal(composed, frame);
    }

    [Fact]
    public void A_fading_doll_is_not_drawn_from_her_parts_which_would_show_through_one_another()
    {
        var frame = new List<DrawItem> { Doll(New, alpha: 0.5f) };

        Assert.Equal(1, new WholeFrame().Settle(frame, [], ReadyAre(Body, Dress2, Hair)));
        Assert.Equal(0, new WholeFrame().Settle(frame, [Doll(Worn, alpha: 0.5f)], ReadyAre(Body, Dress2, Hair, Worn)));
        Assert.Equal([Worn.Path], Names(frame));
        Assert.Equal(0.5f, frame[0].Alpha);
    }
}
