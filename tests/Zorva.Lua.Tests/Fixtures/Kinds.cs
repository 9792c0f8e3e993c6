/*
 * Gives each kind of member value a known starting content, so that a read from Lua can be checked
 * against a fixed answer.
 */
using System.Numerics;

namespace Zorva.Lua.Tests.Fixtures;

public enum Level : ulong
{
    Low = 1,
    Top = 2,
}

/// <summary>Members of the kinds of value a getter pushes differently.</summary>
public sealed class Kinds
{
    public const Level Top = Level.Top;

    public bool Flag { get; } = true;

    /// <summary>
    /// All 64 bits are set, which Lua's signed 64-bit integer shows as -1.
    /// </summary>
    public ulong Big { get; } = ulong.MaxValue;

    public float Half = 0.5f;

    public decimal Price { get; } = 2.25m;

    public string? Missing { get; }

    public int? Maybe { get; } = 4;

    public int? Nothing { get; }

    public char Letter { get; } = 'A';

    public Vector2 Spot { get; } = new(1, 2);

    public int Failing => throw new InvalidOperationException("no value here");
}
