namespace Snowbell.Desktop;

/// <summary>Which advertisement network the game talks to.</summary>
public enum AdNetworkChoice { House, None }
