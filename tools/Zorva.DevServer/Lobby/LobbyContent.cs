namespace Zorva.DevServer.Lobby;

/// <summary>What the demo's lobby holds for every player: the bag's kinds, the heroes on sale, the mail, the news and the chat's first lines.</summary>
public static class LobbyContent
{
    public sealed record ItemKind(string Name, string Icon, string Text);

    public sealed record Hero(string Name, string Color, long Price);

    public sealed record Letter(string From, string Subject);

    public sealed record ChatLine(string From, string Text);

    public const string BannerTitle = "Lantern Festival";

    public const string BannerText = "Light every lantern in the valley before the night ends.";

    public const int StartLevel = 7;

    public const long StartGold = 12500;

    public const long StartGems = 320;

    public static readonly IReadOnlyList<ItemKind> Kinds =
    [
        new("Gold Coin", "UI/Items/Coin.png", "Spent in the shop."),
        new("Lantern Gem", "UI/Items/Gem.png", "Lights a lantern for a whole night."),
        new("Wish Star", "UI/Items/Star.png", "Grants a wish at the festival's end."),
        new("Paper Lantern", "UI/Items/Lantern.png", "Hang it by the river."),
    ];

    /// <summary>The heroes in carousel order, priced in gold.</summary>
    public static readonly IReadOnlyList<Hero> Heroes =
    [
        new("Aster", "#f28b82", 4800),
        new("Bram", "#fbbc04", 3200),
        new("Cela", "#ccff90", 6000),
        new("Dario", "#a7ffeb", 2400),
        new("Elin", "#aecbfa", 20000),
        new("Faro", "#d7aefb", 3600),
        new("Gwen", "#fdcfe8", 4400),
        new("Hale", "#e6c9a8", 2800),
    ];

    public static readonly IReadOnlyList<string> Announcements =
    [
        "Lantern Festival tonight: every lit lantern gives <color=#ffd54a>10 gold</color>.",
        "Server maintenance on Friday from 02:00 to 03:00. Chat and the shop pause meanwhile; the bag and the map stay open, and every lantern lit before the pause counts toward the festival.",
        "New hero in the shop: Elin.",
        "The river bridge opens tomorrow. Bring a Paper Lantern to cross it after dark; the keeper at the north end hands out a Wish Star to the first hundred travellers, and another to anyone who crosses with three lanterns lit at once.",
        "Thank you for playing!",
        "Weekly ranking: the ten players with the most lanterns lit this week share 5,000 gems. The list resets every Monday at midnight.",
    ];

    private const string Star = "<pic=UI/Items/Star.png>";
    private const string Gem = "<pic=UI/Items/Gem.png>";

    /// <summary>What the channel holds before anyone has spoken: rich text of the server's own.</summary>
    public static readonly IReadOnlyList<ChatLine> Greetings =
    [
        new("Lantern Keeper", "Welcome to the festival! " + Star),
        new("Ravi", "Who has a spare <a href=item:1>[Lantern Gem]</a>?"),
        new("Mira", "Found a <a href=item:2>[Wish Star]</a> by the river " + Star),
        new("Ode", "Trading <a href=item:3>[Paper Lantern]</a> for gems " + Gem),
        new("Ravi", "The north bridge is lit already."),
        new("Lantern Keeper", "Night falls in ten minutes."),
    ];

    /// <summary>Lines the server's own characters say now and then, in turn.</summary>
    public static readonly IReadOnlyList<ChatLine> Ambient =
    [
        new("Lantern Keeper", "Another lantern is lit on the hill " + Star),
        new("Ode", "Anyone seen a <a href=item:5>[Lantern Gem]</a> going cheap?"),
        new("Ravi", "The river lanterns are drifting south tonight."),
        new("Lantern Keeper", "Remember: a <a href=item:6>[Wish Star]</a> grants a wish at the festival's end."),
    ];

    private static readonly string[] Senders = ["Lantern Keeper", "Ravi", "Ode", "The Shop"];
    private static readonly string[] Subjects = ["Your festival reward", "A gift for you", "Trade offer", "Receipt"];

    public static IReadOnlyList<Letter> Letters { get; } =
        [.. Enumerable.Range(1, 12).Select(i => new Letter(Senders[(i - 1) % Senders.Length], Subjects[(i - 1) % Subjects.Length] + " #" + i))];

    /// <summary>The kind (an index into <see cref="Kinds"/>) of bag slot <paramref name="index"/>.</summary>
    public static int KindAt(int index) => index % Kinds.Count;

    /// <summary>How many of its kind bag slot <paramref name="index"/> holds: 1 to 99.</summary>
    public static int CountAt(int index) => (index * 37 + 11) % 99 + 1;
}
