using Engine;

namespace BookPlayer;

/// <summary>The language a scripted action asked for; the next page switch reopens the book in it.</summary>
public static class PendingLocale
{
    public static string? Locale;

    // none asked after the engine reset
    static PendingLocale() => EngineRuntime.Resetting += () => Locale = null;
}
