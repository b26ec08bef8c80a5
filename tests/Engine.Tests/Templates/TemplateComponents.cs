using System.Numerics;

namespace Nimbo.Engine.Tests.Templates;

public enum Mood { Calm, Angry, Sleepy }

/// <summary>A struct of plain fields, as a table row in scene data.</summary>
public struct Step
{
    public float weight;
    public Mood mood;
#pragma warning disable CS0649 // set by templates through reflection
    private int count;
#pragma warning restore CS0649
    public readonly int Count => count;
}

/// <summary>What the test components saw, in order; reset by each test.</summary>
public static class Journal
{
    public static List<string> Lines { get; } = new();
}

public class HolderBase : Component
{
#pragma warning disable CS0649 // set by templates through reflection
    private int baseCount;
#pragma warning restore CS0649
    public int BaseCount => baseCount;
}

public sealed class Holder : HolderBase
{
    public float speed;
    private string title = "";
    public Mood mood;
    public Mood otherMood;
    public Vector3 offset;
    public Quaternion turn;
    public List<int> items = new();
    public string[] words = [];
    public long? big;
    public SceneObject? target;
    public Transform? targetTransform;
    public Marker? marker;
    public Component? anyComponent;
    public SceneObject? self;
    public List<Transform> path = new();
    public object? asset;
    public Step[] steps = [];

    public string Title => title;
    public double Ratio { get; set; }
}

public sealed class Marker : Component
{
    public int id;
}

/// <summary>Writes its notifications to the journal, with what it could see when created.</summary>
public sealed class Recorder : Component
{
    public string label = "";
    public Recorder? other;

    protected internal override void OnCreate() =>
        Journal.Lines.Add($"{label} create (other: {other?.label ?? "none"}, parent: {Transform.Parent?.SceneObject.Name ?? "none"})");

    protected internal override void OnEnable() => Journal.Lines.Add($"{label} enable");
}
