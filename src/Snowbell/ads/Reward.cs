namespace Snowbell.Ads;

/// <summary>What a rewarded video pays out; the game reads neither field.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
