/*
 * Tags each console line; StandardLogConsole sends Info to standard output, others to standard
 * error.
 */
namespace Zorva;

public enum LogSeverity
{
    Info,
    Warning,
    Error,
}
