/*
 * Supplies the enums, structs, records, assets and components that the template tests name in
 * their JSON. TplFieldsProbe is the centre: its fields use most of the other types, and some of
 * its fields are there to be refused. The remaining components each stand for one case of finding,
 * creating or waking a component. Error texts in the tests quote type names, enum values and field
 * types from here, so renaming or reordering them breaks those tests.
 */
#pragma warning disable CS0649, CS0169 // fields set (or deliberately not set) by reflection

namespace Fernwick.Engine.Tests.Templates;

// Component and value types the template tests write documents against. Names start with "Tpl"
// so that short names stay unique in the test assembly.

public enum TplSide { Left, Right, Up = 10 }

[Flags]
public enum TplFlags { None = 0, A = 1, B = 2, C = 4 }

/// <summary>
/// Can be written as an object or as an array of exactly two values, x first and then y.
/// </summary>
public struct TplPoint
{
    public int x;
    public int y;
    public TplPoint(int x, int y) { this.x = x; this.y = y; }
}

public sealed class TplRecord
{
    public string label = "";
    public int count;
    public List<int> values = [];
    /// <summary>
    /// Points back to a component, so a reference can also sit inside a nested record.
    /// </summary>
    public TplFieldsProbe? owner;
}

public sealed class TplNoDefaultConstructor
{
    public int value;
    /// <summary>
    /// Declaring this constructor removes the implicit parameterless one, which is why a template
    /// cannot make this type.
    /// </summary>
    public TplNoDefaultConstructor(int value) { this.value = value; }
}

public sealed class TplAsset : EngineObject { }

/// <summary>
/// A real asset type that is not a TplAsset, for references whose type exists but does not fit the
/// field.
/// </summary>
public sealed class TplOtherAsset : EngineObject { }

/// <summary>One field of every kind a template can set.</summary>
public class TplFieldsProbe : Component
{
    public sbyte i8;
    public byte u8;
    public short i16;
    public ushort u16;
    public int i32;
    public uint u32;
    public long i64;
    public ulong u64;
    public float f32;
    public double f64;
    public decimal money;
    public bool flag;
    public char letter;
    public string? text;
    public TplSide side;
    public TplFlags flags;
    public int? maybe;
    public Vector3 vector;
    public TplPoint point;
    public TplRecord? record;
    public int[]? numbers;
    public List<string>? names;
    public IReadOnlyList<TplPoint>? points;
    public TplRecord[]? records;
    public SceneObject? target;
    public Transform? targetTransform;
    public TplFieldsProbe? peer;
    public Component? anyComponent;
    public List<SceneObject>? objects;
    public Vector2 v2;
    public Vector4 v4;
    public Vector2Int v2i;
    public Vector3Int v3i;
    public Quaternion rotation;
    public Color color;
    public Color32 color32;
    public Rect rect;
    public Bounds bounds;
    public TplAsset? asset;
    public EngineObject? anything;
    /// <summary>
    /// Private but marked as serialized, unlike notSerialized below, which templates must treat as
    /// unknown. The two properties at the end let tests read both.
    /// </summary>
    [SerializedField] int hidden;
    int notSerialized;
    public readonly int fixedValue;
    [NonSerialized] public int skipped;
    /// <summary>
    /// This field and untyped have types that a template refuses whatever value is given.
    /// </summary>
    public Dictionary<string, int>? table;
    public object? untyped;
    public TplNoDefaultConstructor? noDefault;

    public int Hidden => hidden;
    public int NotSerialized => notSerialized;
}

public sealed class TplDerivedProbe : TplFieldsProbe
{
    public string? extra;
}

public sealed class TplMarker : Component
{
    public int value;
}

public sealed class TplToggle : Behaviour
{
    public int value;
}

public static class TplOuter
{
    /// <summary>
    /// Nested so that names with '.' and '+' can be tried.
    /// </summary>
    public sealed class TplNested : Component { }
}

public abstract class TplAbstractComponent : Component { }

/// <summary>Records its hooks and what its fields held when it woke.</summary>
public sealed class TplLifeProbe : Behaviour
{
    public int value;
    public TplLifeProbe? partner;
    [NonSerialized] public List<string> calls = [];
    /// <summary>
    /// Starts at -1 so that a 0 seen by Awake differs from Awake not having run.
    /// </summary>
    [NonSerialized] public int valueSeenInAwake = -1;
    [NonSerialized] public bool partnerSeenInAwake;

    protected override void Awake()
    {
        calls.Add("Awake");
        // Copied at this moment, because only that shows whether the fields were filled before
        // Awake; reading them later would not.
        valueSeenInAwake = value;
        partnerSeenInAwake = partner is not null;
    }

    protected override void OnEnable() => calls.Add("OnEnable");
    protected override void Start() => calls.Add("Start");
}

public sealed class TplExploding : Component
{
    /// <summary>
    /// Throws while the object is being constructed, so no instance can ever exist.
    /// </summary>
    public TplExploding() => throw new InvalidOperationException("boom");
}
