/*
 * Data holder whose public fields span numbers, text, enums, structs, collections and object
 * references; the attributes mark the exceptions to authoring by visibility.
 */
using System.Numerics;

namespace Zorva.Engine.Tests;

/// <summary>A component with one field of each kind a template can hold.</summary>
public sealed class SampleBehaviour : Behaviour
{
    public float speed;
    public string label = string.Empty;
    public SampleMode mode;
    public Vector2 offset;
    public Color tint;
    public Rect area;
    public int[] items = [];
    public List<string> names = [];
    public SceneObject? target;
    public SampleBehaviour? peer;
    public Transform? anchor;
    public TestAsset? icon;
    public TestAsset? frame;
    public bool flag;
    public byte level;

    /// <summary>
    /// Private, so only the attribute makes it authored; tests read it through Hidden.
    /// </summary>
    [AuthoredField]
    private int m_hidden;

    [NotAuthored]
    public int runtimeOnly;

    public int Hidden
    {
        get => m_hidden;
        init => m_hidden = value;
    }
}
