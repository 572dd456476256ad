using Snowbell.Ads;

namespace Snowbell.Tests.Core;

/// <summary>What a child's hand on one switch needs: where the ring is, time passing, a press.</summary>
public interface ISwitchHands
{
    /// <summary>What the ring is on now: an object's name, "close" for a card's close button, or null.</summary>
    string? RingOn { get; }
    /// <summary>Seconds of the session so far.</summary>
    double Now { get; }
    /// <summary>Lets this much of the session pass.</summary>
    void Wait(double seconds);
    /// <summary>Presses the switch that taps (with one switch, the switch) once.</summary>
    void Press();
    /// <summary>Presses the switch that steps the ring on (two switches) once.</summary>
    void Step();
}

/// <summary>The whole game played with one switch, as a child watching the ring plays it: each choice in
/// turn, pressed a moment after the ring has come to it; a card's close button whenever the ring is on
/// one (an interstitial comes when the cap allows); the rewarded video closed once it has paid. Shared by
/// the headless host's test and the real window's, which watches the ring through the game's log.</summary>
public static class OneSwitchPlay
{
    /// <summary>Marks the rewarded video in a plan: waited out, then closed.</summary>
    public const string Video = "(the video, watched to its prize)";

    /// <summary>Both dressing rooms with a locked item and its video each, the decoration level, the
    /// photo, the replay, and the album with the photo in it.</summary>
    public static readonly string[] WholeGame =
    [
        "PlayBtn",
        "Level1",
        "Dress1", "watch", Video, "Dress1", "NHairBtn", "Hair2", "NAccBtn", "Stud1", "DoneBtn",
        "Level2",
        "Dress3", "nextbtn", "Dress5", "watch", Video, "Dress5", "MusicBtn", "RHairBtn", "Hair4", "DoneBtn",
        "Level3",
        "Lightbtn", "Ballbtn", "Ballbtn", "DoneBtn", "DownloadBtn", "ReplayBtn",
        "AlbumBtn", "Photo1", "AlbumBack", "AlbumClose",
    ];

    /// <summary>What the game ends in after <see cref="WholeGame"/>.</summary>
    public const string WholeGameEnd = "Title levels 1; complete 000; unlocked 1010; Nora [1,2,1,0,0]; Ruby [5,4,0,0,0]; muted True; Ad_call null";

    /// <summary>How long the child looks at the ring before pressing, and waits after a press.</summary>
    public const double Look = 0.3, AfterPress = 0.5;

    /// <summary>Plays the plan with one switch: the ring steps on by itself. The presses made; throws when
    /// the ring never comes to a choice within the time.</summary>
    public static int Play(ISwitchHands hands, IEnumerable<string> plan, double patience = 90) => Play(hands, plan, patience, steps: false);

    /// <summary>Plays the plan with two switches: the child steps the ring to each choice, then taps.</summary>
    public static int PlayWithTwo(ISwitchHands hands, IEnumerable<string> plan, double patience = 90) => Play(hands, plan, patience, steps: true);

    private static int Play(ISwitchHands hands, IEnumerable<string> plan, double patience, bool steps)
    {
        var presses = 0;
        void PressNow()
        {
            hands.Press();
            presses++;
            hands.Wait(AfterPress);
        }
        foreach (var choice in plan)
        {
            var until = hands.Now + patience;
            if (choice == Video)
            {
                Await(hands, () => hands.RingOn == "close", until, "the video's close button");
                hands.Wait(HouseAdNetwork.VideoLength + 0.5);
                PressNow();
                continue;
            }
            while (true)
            {
                if (hands.Now > until) throw new TimeoutException($"the ring never came to {choice} (it is on {hands.RingOn ?? "nothing"})");
                var on = hands.RingOn;
                if (on == choice || on == "close")
                {
                    hands.Wait(Look);
                    if (hands.RingOn != on) continue;
                    PressNow(); // the choice, or an interstitial's close button on the way
                    if (on == choice) break;
                }
                // With two switches the ring goes on only when stepped: a step, and a look where it went.
                else if (steps && on is not null)
                {
                    hands.Step();
                    hands.Wait(AfterPress);
                }
                else hands.Wait(1 / 60.0);
            }
        }
        return presses;
    }

    private static void Await(ISwitchHands hands, Func<bool> holds, double until, string what)
    {
        while (!holds())
        {
            if (hands.Now > until) throw new TimeoutException($"the ring never came to {what} (it is on {hands.RingOn ?? "nothing"})");
            hands.Wait(1 / 60.0);
        }
    }
}
