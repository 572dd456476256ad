/*
 * Names the curves that Easing.Apply computes and Easing.Parse reads.
 */
namespace Snowbell.Platform.Time;

public enum Ease { OutExpo, InOutBack, OutBack, InBack, InOutQuad, Linear }
