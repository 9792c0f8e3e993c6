using System.Globalization;
using System.Numerics;
using Zorva.Engine.Input;

namespace Zorva.Player;

/// <summary>What a step of the tour presses, waits for and saves, as the tour script states it.</summary>
public sealed record TourStep
{
    /// <summary>The step's place in the script, from 1.</summary>
    public required int Index { get; init; }

    public required string Name { get; init; }

    /// <summary>The screenshot's number (its place among the steps that save one); 0 when the step saves none.</summary>
    public int ShotNumber { get; init; }

    public TourAction Action { get; init; }

    /// <summary>How far a drag moves, in the units of the target's canvas (x right, y up).</summary>
    public Vector2 Drag { get; init; }

    /// <summary>Text typed after the press (into the field it focused); null for none.</summary>
    public string? Text { get; init; }

    /// <summary>A key pressed and released last; <see cref="Key.None"/> for none.</summary>
    public Key Key { get; init; }

    /// <summary>The name of the root object of what the step shows; null when the script does not say.</summary>
    public string? Screen { get; init; }

    /// <summary>Frames the step may wait for its screen after its input before the tour fails.</summary>
    public required int Frames { get; init; }

    /// <summary>What the step waits for, for the message when it never comes.</summary>
    public required string Waits { get; init; }

    /// <summary>Paths of parents whose children overlap by design (a carousel's cells).</summary>
    public IReadOnlyList<string> MayOverlap { get; init; } = [];

    /// <summary>The screenshot's file name without its extension ("03-bag"); null when the step saves none.</summary>
    public string? ShotName => ShotNumber > 0 ? ShotNumber.ToString("00", CultureInfo.InvariantCulture) + "-" + Name : null;

    public override string ToString() => $"{Index} \"{Name}\"";
}

/// <summary>The input a tour step gives before it waits.</summary>
public enum TourAction
{
    None,
    Tap,
    Drag,
}
