/*
 * Picks a log line's console stream and its file tag.
 */
namespace Updraft.Platform.Core;

public enum LogLevel { Info, Error }
