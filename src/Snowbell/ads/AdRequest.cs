namespace Snowbell.Ads;

/// <summary>An ad request: one load's worth. The builder takes no options.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
