namespace Zorva.Engine.Text;

/// <summary>
/// One laid-out line: its first character, its top edge and height in pixels (relative to the
/// pivot, y up), its baseline and the width of its characters without trailing white space.
/// </summary>
public readonly record struct TextLineInfo(int StartCharIndex, int CharacterCount, float Top, float Height, float Baseline, float Width);
