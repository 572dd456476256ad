/*
 * Pairs a script's file name with its commands in line order; blank and comment lines leave no
 * entry.
 */
namespace Snowbell.Platform.Sessions;

public sealed record Script(string File, IReadOnlyList<ScriptCommand> Commands);
