using System.Numerics;
using Zorva.Engine.Text;

namespace Zorva.Engine.Tests.Text;

/// <summary>Settings and readings shared by the layout tests: a 20 px fixed face, pivot at the lower-left corner.</summary>
public static class Layouts
{
    public static TextSettings Settings(float width = 1000f, float height = 1000f, TextFont? font = null) => new()
    {
        Font = font ?? new TextFont(new FixedGlyphSource()),
        FontSize = 20,
        Extents = new Vector2(width, height),
        Pivot = Vector2.Zero,
        Alignment = TextAnchor.UpperLeft,
    };

    public static TextGenerator Layout(string text, TextSettings settings)
    {
        var generator = new TextGenerator();
        Assert.True(generator.Populate(text, settings));
        return generator;
    }

    /// <summary>The four corners of character k's quad.</summary>
    public static ReadOnlySpan<TextVertex> Quad(this TextGenerator g, int k) => g.Vertices.Slice(k * 4, 4);

    public static bool IsEmpty(this TextGenerator g, int k)
    {
        var q = g.Quad(k);
        return q[0].Position == q[1].Position && q[1].Position == q[2].Position && q[2].Position == q[3].Position;
    }

    public static TextVertex Corner(this TextGenerator g, int k, int corner) => g.Quad(k)[corner];

    /// <summary>Left edge of character k (its upper-left corner).</summary>
    public static float Left(this TextGenerator g, int k) => g.Corner(k, QuadCorner.UpperLeft).Position.X;

    public static float Right(this TextGenerator g, int k) => g.Corner(k, QuadCorner.UpperRight).Position.X;

    public static float Top(this TextGenerator g, int k) => g.Corner(k, QuadCorner.UpperLeft).Position.Y;

    public static float Bottom(this TextGenerator g, int k) => g.Corner(k, QuadCorner.LowerRight).Position.Y;

    /// <summary>The line each character is on, from the lines of the layout.</summary>
    public static int LineOf(this TextGenerator g, int k)
    {
        for (var l = 0; l < g.Lines.Count; l++)
        {
            var line = g.Lines[l];
            if (k >= line.StartCharIndex && k < line.StartCharIndex + line.CharacterCount)
            {
                return l;
            }
        }
        return -1;
    }

    /// <summary>The text of each line, markup included.</summary>
    public static string[] LineTexts(this TextGenerator g, string text) =>
        [.. g.Lines.Select(l => text.Substring(l.StartCharIndex, l.CharacterCount).TrimEnd('\n'))];
}
