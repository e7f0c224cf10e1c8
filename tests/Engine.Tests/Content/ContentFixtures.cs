using System.Numerics;

namespace Brimvale.Engine.Tests.Content;

public enum Suit { Red, Green, Blue }

/// <summary>A polymorphic value, read through the installed serialiser as the game's tagged settings values are.</summary>
public abstract class Rule { }

public sealed class AtLeast : Rule
{
    public int Count;
}

[Serializable]
public sealed class Reward
{
    public string Item = "";
    public int Count = 1;
    public Transform? Anchor;
}

/// <summary>A value the serialiser fills that finishes itself afterwards, as ids kept as text do.</summary>
public sealed class TextId : ISerializationCallbackReceiver
{
    public string I = "";
    [NonSerialized] public string Decoded = "";

    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() => Decoded = I.ToUpperInvariant();
}

/// <summary>A component with one field of every kind a document can set; Awake records what it saw.</summary>
public sealed class Sample : ScriptBehaviour
{
    public int Number;
    public float Speed = 2.5f;
    public string Label = "default";
    public bool Flag;
    public Suit Suit;
    public Vector2 Offset;
    public Color Tint = Color.White;
    public Rect Area;
    public int[] Sizes = [];
    public List<string> Names = new();
    public Reward Reward = new();
    public List<Reward> Rewards = new();
    public Dictionary<string, int> Limits = new();
    private int m_Secret = 0;
    private int hidden = 0;
    public GameObject? Target;
    public Sample? Peer;
    public Transform? Anchor;
    public List<GameObject> Targets = new();
    public GameObject? Prefab;
    public Marker? PrefabMarker;
    public string? Notes;
    public AssetReference? Icon;
    public Rule? Rule;
    public Guid Id;
    public TextId? TextRef;
    [NonSerialized] public int RunTimeOnly;

    public int Secret => m_Secret;
    public int Hidden { get; private set; }
    public int PlainPrivate => hidden;
    [NonSerialized] public int AwakeNumber = -1;
    [NonSerialized] public int Awakes;
    [NonSerialized] public bool PeerSetAtAwake;
    [NonSerialized] public bool SawLastRoot;

    protected override void Awake()
    {
        SawLastRoot = GameObject.Find(World, "Second") is not null;
        Awakes++;
        AwakeNumber = Number;
        PeerSetAtAwake = Peer is not null;
    }
}

public sealed class Marker : ScriptBehaviour
{
    public int Value;
    public Marker? Self;
    [NonSerialized] public int Awakes;
    protected override void Awake() => Awakes++;
    public void Bump() => Value++;
}

/// <summary>A component that is deliberately never registered.</summary>
public sealed class Unlisted : ScriptBehaviour { }

public static class ContentFixtures
{
    static ContentFixtures() => ComponentRegistry.RegisterAll(typeof(Sample), typeof(Marker));

    /// <summary>Registers the test components (once per process).</summary>
    public static void Register() { }
}
