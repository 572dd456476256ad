/*
 * Holds named tracks; AnimationSet derives Length from their last keys.
 */
namespace Snowbell.Platform.Content;

public sealed record AnimationClip(string Name, double Length, AnimationTrack[] Tracks);
