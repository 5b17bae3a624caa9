/*
 * Builds each name by drawing random entries from fixed word tables, then decides by a further
 * draw whether to swap it for a name from the stored world rankings. GetRandomName drives this: it
 * fills the shared _realNames cache on first use, calls ComposeName for the fallback, and returns
 * a ranking name only when the draw, the cache and the own-name check allow it. The cache holds
 * until a static reset or another InitializeRealNames call, so later changes to the rankings are
 * not seen before that.
 */
using System.Globalization;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;

/// <summary>
/// Nicknames for made-up online opponents: a prefix, a main word and an appendix, or now and then the name of a
/// real user from the downloaded rankings (never the player's own).
/// </summary>
public static class PvPRandomNameGenerator
{
    /// <summary>
    /// Null means not read yet; an empty array means read with nothing found, which stops
    /// GetRandomName from reading again on every call.
    /// </summary>
    private static string[]? _realNames;

    /// <summary>
    /// Divisor for a draw of 0 to 10: the six even results out of eleven allow a real name.
    /// </summary>
    public const int RealNamesPossibilityFactor = 2;
    /// <summary>
    /// Exclusive upper bound of the number appendix, so 999 is the largest; ComposeName also draws
    /// its appendix kind below it.
    /// </summary>
    public const int NumberAppendixUpperLimit = 1000;

    private static readonly string[] _mainNames =
    {
        "Tiger", "wolf", "Eagle", "shark", "fox", "Bull", "panther", "cobra", "Falcon", "bear",
        "Captain", "major", "Sarge", "chief", "boss", "General", "keeper", "striker", "Winger", "sweeper",
        "legend", "Champ", "king", "ace", "Pro", "goat", "boom", "Hero", "maestro", "wizard",
        "zzzap", "kIcKeR", "gooool", "BaNaNa", "xXx", "ooops", "TuRbO", "yeees", "pOwEr", "brrr",
        "Max", "leo", "Tom", "sam", "Alex", "nick", "Dan", "mia", "Kate", "ben",
        "Ivan", "omar", "Luca", "pablo", "Yuri", "tomas",
        "Ninja", "rocket", "Ghost", "shadow", "Viper", "blaze", "Joker", "hammer", "Titan", "storm",
        "rookie", "dribbler", "Cannon", "sniper", "Beast", "flash", "maniac", "rebel", "Rider", "phantom",
    };

    private static readonly string[] _prefixes =
    {
        "big", "little", "Mad", "crazy", "super", "mega", "Ultra", "red", "blue", "Black",
        "golden", "silver", "dark", "wild", "Lucky", "fast", "quick", "sleepy", "angry", "happy",
        "Iron", "steel", "cool", "hot", "icy", "Fire", "brave", "bold", "sly", "tiny",
        "Great", "old", "young", "true", "real", "epic", "Royal", "magic", "shiny", "dizzy",
        "sneaky", "Sir", "lord", "Don", "uncle", "mister", "Doctor", "atomic", "cosmic", "electric",
        "Flying", "furious", "mighty", "silent", "jolly", "Grumpy", "nasty", "fancy", "Jimmy", "johnny",
        "DJ", "unstoppable", "legendary", "invisible", "Wonder",
    };

    private static readonly string[] _appendixes =
    {
        "!", "!!", "!!!", "77", "99", "111", "2222", "xx", "zz", "ooo", "-_-", "^_^", "*_*", "._.",
    };

    static PvPRandomNameGenerator() => Runtime.RegisterStaticReset(() => _realNames = null);

    public static IReadOnlyList<string> MainNames => _mainNames;
    public static IReadOnlyList<string> Prefixes => _prefixes;
    public static IReadOnlyList<string> Appendixes => _appendixes;

    public static string GetRandomName()
    {
        if (_realNames is null) InitializeRealNames();
        // Composed before the choice is made, so every way out below has a name to return.
        var composed = ComposeName();

        if (Rng.Range(0, 11) % RealNamesPossibilityFactor != 0) return composed;
        // No rankings were stored before the first request: the composed nickname stands in.
        if (_realNames is not { Length: > 0 } names) return composed;
        // A name listed in several ranking rows is drawn proportionally more often.
        var realName = names[Rng.Range(0, names.Length)];
        var ownName = ApplicationController.Instance?.DataBaseHolder?.PlayerInformation.Name;
        return realName == ownName ? composed : realName;
    }

    /// <summary>A composed nickname only: prefix, main word and appendix, never a ranking name.</summary>
    public static string ComposeName()
    {
        // Only parity counts: of 0 to 999, odd picks a symbol appendix and even a number, an equal
        // chance each. For example, kind 7 with "Mad", "wolf" and "77" gives "Madwolf77".
        var appendixKind = Rng.Range(0, NumberAppendixUpperLimit);
        var prefix = _prefixes[Rng.Range(0, _prefixes.Length)];
        var mainName = _mainNames[Rng.Range(0, _mainNames.Length)];
        var appendix = appendixKind % 2 != 0 ? GetCharAppendix() : GetNumberAppendix();
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", prefix, mainName, appendix);
    }

    public static string GetNumberAppendix() => Rng.Range(1, NumberAppendixUpperLimit).ToString(CultureInfo.InvariantCulture);

    public static string GetCharAppendix() => _appendixes[Rng.Range(0, _appendixes.Length)];

    public static void InitializeRealNames()
    {
        var data = ApplicationController.Instance?.DataBaseHolder;
        var names = new List<string>();
        if (data is not null)
        {
            foreach (var row in data.WorldRankings) names.Add(row.Name);
        }
        _realNames = names.ToArray();
    }
}
