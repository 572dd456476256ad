namespace Snowbell.Platform.Input;

/// <summary>How a child plays with switches instead of a mouse: not at all, with one switch (the ring steps
/// on by itself and the switch taps), or with two (one steps the ring, the other taps).</summary>
public enum ScanMode { Off, OneSwitch, TwoSwitches }
