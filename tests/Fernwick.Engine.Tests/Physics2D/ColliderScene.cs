namespace Fernwick.Engine.Tests.Physics2D;

/// <summary>A headless world for collider tests and a helper to place a collider object.</summary>
sealed class ColliderScene : IDisposable
{
    readonly HeadlessDriver driver = new();

    public World World => driver.World;

    public static T Place<T>(string name, Vector3 position, float angle = 0f, Vector3? scale = null, Action<T>? setup = null) where T : Collider2D
    {
        var o = new SceneObject(name);
        o.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, 0f, angle));
        o.transform.localScale = scale ?? Vector3.one;
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    public void Dispose() => driver.Dispose();
}
