namespace Updraft.Game.Battle.Replay;

/// <summary>The bytes are not a replay this game can read; the message is one line fit for a player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
