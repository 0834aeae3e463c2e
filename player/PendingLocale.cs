using System.Collections;
using Engine;
using BookPlayer.Actions;
using BookPlayer.Components;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>The language a scripted action asked for; the next page switch reopens the book in it.</summary>
public static class PendingLocale
{
    public static string? Locale;

    // none asked after the engine reset
    static PendingLocale() => EngineRuntime.Resetting += () => Locale = null;
}
