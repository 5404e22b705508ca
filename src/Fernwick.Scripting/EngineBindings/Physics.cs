using Fernwick.Engine;
using Fernwick.Scripting;

// 2D colliders and queries.
[assembly: LuaBind(typeof(Collider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(BoxCollider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(CircleCollider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(CapsuleCollider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(CapsuleDirection2D))]
[assembly: LuaBind(typeof(PolygonCollider2D), Exclude = [".ctor"])]
// The queries take infinite depth and distance defaults, which the generated wrappers cannot spell
// yet (they would not compile); they stay unbound until the generator writes non-finite defaults.
[assembly: LuaBind(typeof(Physics2D), Exclude = ["OverlapPoint", "OverlapPointAll", "Raycast", "RaycastAll", "GetRayIntersection", "GetRayIntersectionAll"])]
[assembly: LuaBind(typeof(RaycastHit2D))]
[assembly: LuaBind(typeof(Ray2D))]
