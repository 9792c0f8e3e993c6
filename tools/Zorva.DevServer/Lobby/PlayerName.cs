using System.Globalization;

namespace Zorva.DevServer.Lobby;

/// <summary>
/// The rule for player names: after trimming, 1 to <see cref="LobbySettings.MaxNameLength"/>
/// letters (of any script), digits, spaces, '-', '_' or '.'. Markup, emoji and control
/// characters are refused, so a name never changes how a text that shows it is drawn.
/// </summary>
public static class PlayerName
{
    public const string Empty = "Enter a name to play.";

    public const string BadCharacters = "A name uses letters, digits, spaces, '-', '_' and '.' only.";

    public static string TooLong(int max) => string.Create(CultureInfo.InvariantCulture, $"A name has at most {max} letters.");

    /// <summary>Null when <paramref name="name"/> is a good name; otherwise the message the player sees.</summary>
    public static string? Problem(string? name, int maxLength)
    {
        var trimmed = name?.Trim() ?? string.Empty;
        if (trimmed.Length == 0)
        {
            return Empty;
        }
        foreach (var c in trimmed)
        {
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.'))
            {
                return BadCharacters;
            }
        }
        if (new StringInfo(trimmed).LengthInTextElements > maxLength)
        {
            return TooLong(maxLength);
        }
        return null;
    }
}
