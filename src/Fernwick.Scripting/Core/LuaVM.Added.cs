namespace Fernwick.Scripting;

public sealed unsafe partial class LuaVM
{
    /// <summary>
    /// Binds an extension method as an instance method of the bound class of <paramref name="extended"/>
    /// (and so of its subclasses), called as <c>obj:Name(...)</c>; <paramref name="fn"/> receives the
    /// object as its first argument. Takes effect when the current set of bindings ends; a member of
    /// the class's own of that name wins.
    /// </summary>
    public void AddExtensionMethod(Type extended, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results) =>
        classes.AddMethod(extended, name, fn, results, isStatic: false);

    /// <summary>Binds a static method into the class table of the bound class of <paramref name="target"/>,
    /// called as <c>Class.Name(...)</c>. Takes effect when the current set of bindings ends; a static
    /// member of the class's own of that name wins.</summary>
    public void AddStaticMethod(Type target, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results) =>
        classes.AddMethod(target, name, fn, results, isStatic: true);
}
