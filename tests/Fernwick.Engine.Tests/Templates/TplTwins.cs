// Two component types sharing a short name, for the ambiguity rule.
namespace Fernwick.Engine.Tests.Templates.TwinA
{
    public sealed class TplTwin : Component { }
}

namespace Fernwick.Engine.Tests.Templates.TwinB
{
    public sealed class TplTwin : Component { }
}
