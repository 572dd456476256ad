/*
 * Selects which value of its target an AnimationTrack drives.
 */
namespace Snowbell.Platform.Content;

public enum AnimatedProperty { X, Y, Scale, Alpha }
