using Fernwick.Engine;
using Fernwick.Scripting;

// 2D colliders and queries.
[assembly: LuaBind(typeof(Collider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(BoxCollider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(CircleCollider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(CapsuleCollider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(CapsuleDirection2D))]
[assembly: LuaBind(typeof(PolygonCollider2D), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Physics2D))]
[assembly: LuaBind(typeof(RaycastHit2D))]
[assembly: LuaBind(typeof(Ray2D))]
