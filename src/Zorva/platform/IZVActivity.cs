namespace Zorva;

/// <summary>The current activity: methods named by the scripts, each taking one string.</summary>
public interface IZVActivity
{
    /// <summary>
    /// Calls the named method. The result is nothing, a string, a bool or an int; a method the
    /// activity does not have throws <see cref="MissingMethodException"/>, which callers log.
    /// </summary>
    object? Call(string methodName, string argument);
}
