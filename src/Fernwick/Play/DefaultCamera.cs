using Fernwick.Engine;

namespace Fernwick.Play;

/// <summary>The camera a viewed scene gets when it brings none: orthographic, size 5, looking at the origin.</summary>
public static class DefaultCamera
{
    public const string ObjectName = "Main Camera";
    public static readonly Color Background = new(0.10f, 0.16f, 0.20f, 1f);

    public static Camera Add()
    {
        var cameraObject = new SceneObject(ObjectName) { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.backgroundColor = Background;
        return camera;
    }
}
