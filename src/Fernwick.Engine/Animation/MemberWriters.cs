using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Fernwick.Engine;

/// <summary>
/// Compiled writers for animated members, made once per member and set of parts and shared by every
/// binding: a writer takes the target and the sampled values (one per part, or one for a whole number
/// or flag) and sets the member without boxing, so a steady frame of animation allocates nothing.
/// </summary>
internal static class MemberWriters
{
    static readonly ConcurrentDictionary<(MemberInfo member, string parts), Action<object, float[]>?> cache = new();

    /// <summary>The writer for <paramref name="member"/> with <paramref name="parts"/> (empty for a whole value),
    /// or null when it cannot be compiled (the caller then writes by reflection).</summary>
    public static Action<object, float[]>? For(MemberInfo member, FieldInfo[] parts) =>
        cache.GetOrAdd((member, string.Join(",", parts.Select(p => p.Name))), _ => Compile(member, parts));

    static Action<object, float[]>? Compile(MemberInfo member, FieldInfo[] parts)
    {
        try
        {
            var target = Expression.Parameter(typeof(object), "target");
            var values = Expression.Parameter(typeof(float[]), "values");
            var owner = Expression.Convert(target, member.DeclaringType!);
            var access = member is PropertyInfo property ? Expression.Property(owner, property) : Expression.Field(owner, (FieldInfo)member);
            Expression body;
            if (parts.Length == 0)
            {
                var value = Expression.ArrayIndex(values, Expression.Constant(0));
                Expression converted = access.Type == typeof(float) ? value
                    : access.Type == typeof(double) ? Expression.Convert(value, typeof(double))
                    : access.Type == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
                    : access.Type == typeof(bool) ? Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f))
                    : throw new NotSupportedException(access.Type.Name);
                body = Expression.Assign(access, converted);
            }
            else
            {
                var copy = Expression.Variable(access.Type, "copy");
                var steps = new List<Expression> { Expression.Assign(copy, access) };
                for (var i = 0; i < parts.Length; i++)
                    steps.Add(Expression.Assign(Expression.Field(copy, parts[i]), Expression.ArrayIndex(values, Expression.Constant(i))));
                steps.Add(Expression.Assign(access, copy));
                body = Expression.Block([copy], steps);
            }
            return Expression.Lambda<Action<object, float[]>>(body, target, values).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }
}
