namespace Snowbell.Platform.Input;

/// <summary>What a switch press does while scanning.</summary>
public enum ScanAction { None, Tap, Step }
