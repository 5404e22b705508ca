using System.Reflection;

namespace Fernwick.Engine;

/// <summary>
/// A clip bound to one animated object: its curves resolved once to the objects, components and members
/// they drive, grouped by member so a vector or colour animated part by part is read and written once.
/// Curves whose object, component or member is missing are left out (warned about once per binding).
/// </summary>
internal sealed class BoundClip
{
    readonly List<BoundMember> members = [];

    public BoundClip(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        Version = clip.Version;
        var byMember = new Dictionary<(object target, MemberInfo member), BoundMember>();
        List<string>? missing = null;
        foreach (var binding in clip.curveBindings)
        {
            var target = FindTarget(root, binding, out var problem);
            var accessor = target is null ? null : MemberAccess.Resolve(target, binding.propertyName, out problem);
            if (target is null || accessor is null)
            {
                (missing ??= []).Add($"'{binding.path}' {binding.typeName}.{binding.propertyName} ({problem})");
                continue;
            }
            var key = (target, accessor.Value.member);
            if (!byMember.TryGetValue(key, out var bound))
            {
                bound = new BoundMember(target, accessor.Value);
                byMember.Add(key, bound);
                members.Add(bound);
            }
            bound.Add(accessor.Value.part, binding.curve);
        }
        if (missing is not null)
            Log.Warning($"Animation clip '{clip.name}' on '{root.name}': {missing.Count} curve(s) drive nothing: {string.Join("; ", missing.Take(5))}{(missing.Count > 5 ? "; ..." : "")}");
    }

    public AnimationClip Clip { get; }

    /// <summary>The clip's version when bound; a changed clip needs a new binding.</summary>
    public int Version { get; }

    /// <summary>Sets every bound member to the curves' values at <paramref name="time"/> (seconds inside the clip).</summary>
    public void Apply(float time)
    {
        foreach (var member in members)
        {
            try
            {
                member.Apply(time);
            }
            catch (Exception e) when (e is TargetInvocationException or InvalidOperationException or ArgumentException)
            {
                Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            }
        }
    }

    static object? FindTarget(SceneObject root, AnimationCurveBinding binding, out string problem)
    {
        problem = "";
        SceneObject holder;
        if (binding.path.Length == 0) holder = root;
        else if (root.transform.Find(binding.path) is { } child) holder = child.sceneObject;
        else
        {
            problem = "no object at that path";
            return null;
        }
        var type = binding.type ?? ResolveType(binding.typeName);
        if (type is null)
        {
            problem = "unknown component type";
            return null;
        }
        if (type == typeof(SceneObject)) return holder;
        var component = holder.GetComponent(type);
        if (component is null) problem = "the object has no such component";
        return component;
    }

    static Type? ResolveType(string typeName) =>
        typeName is "GameObject" or "SceneObject" ? typeof(SceneObject) : ComponentTypes.Resolve(typeName);
}

/// <summary>One member of one object driven by one curve (a number or flag) or by a curve per part (a vector or colour).</summary>
internal sealed class BoundMember(object target, MemberAccess access)
{
    AnimationCurve? whole;
    readonly List<(FieldInfo part, AnimationCurve curve)> parts = [];
    AnimationCurve[]? curves;
    float[] values = [];
    Action<object, float[]>? writer;

    public void Add(FieldInfo? part, AnimationCurve curve)
    {
        if (part is null) whole = curve;
        else
        {
            parts.RemoveAll(p => p.part == part);
            parts.Add((part, curve));
        }
        curves = null;
    }

    public void Apply(float time)
    {
        if (target is EngineObject { IsAlive: false }) return;
        if (curves is null) Prepare();
        for (var i = 0; i < curves!.Length; i++) values[i] = curves[i].Evaluate(time);
        if (writer is not null)
        {
            writer(target, values);
            return;
        }
        if (whole is not null)
        {
            access.Set(target, MemberAccess.Convert(values[0], access.valueType));
            return;
        }
        var boxed = access.Get(target);
        if (boxed is null) return;
        for (var i = 0; i < parts.Count; i++) parts[i].part.SetValue(boxed, values[i]);
        access.Set(target, boxed);
    }

    void Prepare()
    {
        if (whole is not null) parts.Clear();
        curves = whole is not null ? [whole] : parts.Select(p => p.curve).ToArray();
        values = new float[curves.Length];
        writer = access.IsActiveFlag ? null : MemberWriters.For(access.member, whole is not null ? [] : parts.Select(p => p.part).ToArray());
    }
}
