/*
 * Severity passed with each line to the log's sink.
 */
namespace Spinfire.Engine.Core;

public enum LogLevel { Info, Warning, Error }
