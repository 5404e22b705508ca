using System.Reflection;
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>Something an "id" names inside a template document: a scene object or a component.</summary>
abstract class TemplateNode
{
    /// <summary>Position in the document's flat list of its kind, in document order.</summary>
    public required int Index { get; init; }
    public required string Pointer { get; init; }
    public string? Id { get; set; }
}

/// <summary>One scene object of a template, already checked.</summary>
sealed class TemplateObjectNode : TemplateNode
{
    public required string Name { get; init; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = new(1, 1, 1);
    public List<TemplateComponentNode> Components { get; } = [];
    public List<TemplateObjectNode> Children { get; } = [];
}

/// <summary>One component of a template object, with its field values once they are read.</summary>
sealed class TemplateComponentNode : TemplateNode
{
    public required Type Type { get; init; }
    public required TemplateObjectNode Owner { get; init; }
    public bool? Enabled { get; set; }

    /// <summary>The raw "fields" object, read in a second pass once every id is known.</summary>
    public JsonElement? RawFields { get; set; }
    public string FieldsPointer { get; set; } = "";
    public List<FieldAssignment> Fields { get; } = [];
}

/// <summary>A checked value for one field of a component.</summary>
sealed record FieldAssignment(BindableMember Member, TemplateValue Value);
