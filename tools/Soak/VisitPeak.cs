namespace Snowbell.Soak;

/// <summary>The most a scene visit held at once: objects, running routines, running tweens.</summary>
public readonly record struct VisitPeak(int Objects, int Routines, int Tweens)
{
    public VisitPeak Max(VisitPeak o) => new(Math.Max(Objects, o.Objects), Math.Max(Routines, o.Routines), Math.Max(Tweens, o.Tweens));
    public VisitPeak Min(VisitPeak o) => new(Math.Min(Objects, o.Objects), Math.Min(Routines, o.Routines), Math.Min(Tweens, o.Tweens));
    public override string ToString() => $"{Objects} objects, {Routines} routines, {Tweens} tweens";
}
