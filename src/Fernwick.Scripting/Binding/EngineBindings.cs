using Fernwick.Engine;
using Fernwick.Scripting;

// Engine math scripts reach by name. The engine itself knows nothing of Lua, so it is bound here;
// the value types travel inline in userdata (no CLR allocation per vector).
[assembly: LuaBind(typeof(Vector2))]
[assembly: LuaBind(typeof(Vector3))]
[assembly: LuaBind(typeof(Vector4))]
[assembly: LuaBind(typeof(Vector2Int))]
[assembly: LuaBind(typeof(Vector3Int))]
[assembly: LuaBind(typeof(Quaternion))]
[assembly: LuaBind(typeof(Matrix4x4))]
[assembly: LuaBind(typeof(Color))]
[assembly: LuaBind(typeof(Color32))]
[assembly: LuaBind(typeof(Rect))]
[assembly: LuaBind(typeof(Bounds))]
[assembly: LuaBind(typeof(MathUtil))]
