namespace Snowbell.Bench;

/// <summary>The sessions the benchmark plays, as play scripts.</summary>
public static class Scripts
{
    /// <summary>Every scene in order: the title, the level select, both dress-up levels (a new outfit at
    /// every tap, on every page of every shelf; a locked item's notice opened and closed; done), the
    /// decoration level (every decoration's cycle and the tree's, done, a photo), the replay.</summary>
    public const string PlayThrough = """
        window 1280x720
        wait 1
        tap PlayBtn
        wait 7.7
        tap Level1
        wait 7.9
        tap Dress2
        wait 0.4
        tap Dress3
        wait 0.4
        tap Dress4
        wait 0.4
        tap nextbtn
        wait 0.4
        tap Dress6
        wait 0.4
        tap Dress7
        wait 0.4
        tap Dress8
        wait 0.4
        tap prevbtn
        wait 0.4
        tap Dress1
        wait 1
        tap ok_btn_not
        wait 1.2
        tap NHairBtn
        wait 0.4
        tap Hair1
        wait 0.4
        tap Hair2
        wait 0.4
        tap Hair4
        wait 0.4
        tap Hair6
        wait 0.4
        tap NAccBtn
        wait 0.4
        tap Stud1
        wait 0.4
        tap Chain2
        wait 0.4
        tap Glasses
        wait 0.4
        tap Stud3
        wait 0.4
        tap Chain3
        wait 0.4
        tap NDressBtn
        wait 0.4
        tap Dress2
        wait 0.4
        tap DoneBtn
        wait 13
        tap Level2
        wait 7.9
        tap Dress2
        wait 0.4
        tap Dress3
        wait 0.4
        tap nextbtn
        wait 0.4
        tap Dress6
        wait 0.4
        tap Dress8
        wait 0.4
        tap prevbtn
        wait 0.4
        tap RHairBtn
        wait 0.4
        tap Hair1
        wait 0.4
        tap Hair3
        wait 0.4
        tap Hair6
        wait 0.4
        tap RAccBtn
        wait 0.4
        tap Stud2
        wait 0.4
        tap Chain1
        wait 0.4
        tap Glasses
        wait 0.4
        tap Chain3
        wait 0.4
        tap RDressBtn
        wait 0.4
        tap Dress4
        wait 0.4
        tap DoneBtn
        wait 13
        tap Level3
        wait 7.9
        tap Treebtn
        wait 0.3
        tap Treebtn
        wait 0.3
        tap Treebtn
        wait 0.3
        tap Treebtn
        wait 0.3
        tap Treebtn
        wait 0.3
        tap Treebtn
        wait 0.3
        tap Lightbtn
        wait 0.3
        tap Lightbtn
        wait 0.3
        tap Lightbtn
        wait 0.3
        tap Lightbtn
        wait 0.3
        tap Lightbtn
        wait 0.3
        tap Lightbtn
        wait 0.3
        tap Ballbtn
        wait 0.3
        tap Ballbtn
        wait 0.3
        tap Ballbtn
        wait 0.3
        tap Ballbtn
        wait 0.3
        tap Ballbtn
        wait 0.3
        tap Ballbtn
        wait 0.3
        tap Bellbtn
        wait 0.3
        tap Bellbtn
        wait 0.3
        tap Bellbtn
        wait 0.3
        tap Bellbtn
        wait 0.3
        tap Bellbtn
        wait 0.3
        tap Bellbtn
        wait 0.3
        tap Dollbtn
        wait 0.3
        tap Dollbtn
        wait 0.3
        tap Dollbtn
        wait 0.3
        tap Dollbtn
        wait 0.3
        tap Dollbtn
        wait 0.3
        tap Dollbtn
        wait 0.3
        tap DoneBtn
        wait 8
        tap DownloadBtn
        wait 1.5
        tap ReplayBtn
        wait 7
        expect-scene Title
        quit
        """;

    /// <summary>From the decoration level's start: done, then five photos.</summary>
    public const string Photos = """
        wait 2.3
        tap Bellbtn
        wait 0.3
        tap DoneBtn
        wait 8
        tap DownloadBtn
        wait 1.5
        tap DownloadBtn
        wait 1.5
        tap DownloadBtn
        wait 1.5
        tap DownloadBtn
        wait 1.5
        tap DownloadBtn
        wait 1.5
        quit
        """;

    /// <summary>To the level select and a level, whose interstitial card then stays up.</summary>
    public const string Card = """
        tap PlayBtn
        wait 8
        tap Level1
        sleep 24
        quit
        """;
}
