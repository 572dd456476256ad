namespace Snowbell.Core;

/// <summary>When a scene's press feedback plays the click: after the release, at the tap, or never.</summary>
public enum ClickSound { AfterRelease, AtTap, None }
