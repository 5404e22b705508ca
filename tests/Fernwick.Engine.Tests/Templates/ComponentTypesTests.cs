/*
 * Pins down how a component type is found from the name written in a template: by a registered
 * name, by its full name, or by a short name that only one concrete component has. Resolve answers
 * null when nothing fits, while Register throws ArgumentException for a bad entry. Registrations
 * are static and no test removes them, so each test registers names of its own that start with
 * "tpl-registry-".
 */
using Fernwick.Engine.Tests.Templates.TwinA;

namespace Fernwick.Engine.Tests.Templates;

public class ComponentTypesTests
{
    /// <summary>
    /// A nested type is accepted with either '.' or '+' before its name, and the full name picks
    /// one of two types that share a short name.
    /// </summary>
    [Theory]
    [InlineData("TplMarker", typeof(TplMarker))]
    [InlineData("Fernwick.Engine.Tests.Templates.TplMarker", typeof(TplMarker))]
    [InlineData("TplNested", typeof(TplOuter.TplNested))]
    [InlineData("Fernwick.Engine.Tests.Templates.TplOuter.TplNested", typeof(TplOuter.TplNested))]
    [InlineData("Fernwick.Engine.Tests.Templates.TplOuter+TplNested", typeof(TplOuter.TplNested))]
    [InlineData("Fernwick.Engine.Tests.Templates.TwinB.TplTwin", typeof(TwinB.TplTwin))]
    [InlineData("Fernwick.Engine.Transform", typeof(Transform))]
    public void Names_resolve_by_full_or_unique_short_name(string name, Type expected) =>
        Assert.Equal(expected, ComponentTypes.Resolve(name));

    [Theory]
    [InlineData("TplTwin")]                  // two types share the short name
    [InlineData("tplmarker")]                // names are case-sensitive
    [InlineData("TplAbstractComponent")]     // cannot be created
    [InlineData("TplRecord")]                // not a component
    [InlineData("TplAsset")]
    [InlineData("Nope")]
    public void Names_that_do_not_name_one_concrete_component_resolve_to_nothing(string name) =>
        Assert.Null(ComponentTypes.Resolve(name));

    [Fact]
    public void Registered_names_win_and_settle_shared_short_names()
    {
        // TplTwin means the one in TwinA here, because of the using directive at the top.
        ComponentTypes.Register("tpl-registry-twin", typeof(TplTwin));
        ComponentTypes.Register("tpl-registry-twin", typeof(TplTwin)); // again with the same type is fine
        Assert.Equal(typeof(TplTwin), ComponentTypes.Resolve("tpl-registry-twin"));

        // Parsing succeeds only if the template reader knows registered names too, since no type
        // is called "tpl-registry-twin".
        var template = Template.Parse("""{"name": "A", "components": [{"type": "tpl-registry-twin"}]}""", "prefabs/Twin.json");
        Assert.Equal("A", template.Name);
    }

    [Fact]
    public void Registering_a_taken_name_or_a_non_component_is_refused()
    {
        ComponentTypes.Register("tpl-registry-taken", typeof(TplMarker));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register("tpl-registry-taken", typeof(TplToggle)));
        // The refused call must leave the first registration in place.
        Assert.Equal(typeof(TplMarker), ComponentTypes.Resolve("tpl-registry-taken"));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register("tpl-registry-record", typeof(TplRecord)));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register("tpl-registry-abstract", typeof(TplAbstractComponent)));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(" ", typeof(TplMarker)));
    }
}
