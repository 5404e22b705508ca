using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Reports raw screen taps and the back key to the scripts, every frame: with one touch down and
/// <see cref="AppConst.IsOpenScreenClick"/> set, "Game"."ScreenClick"(1, position) in the touch's
/// first frame and (2, position) in the frame it ends; the back key (Escape) as "Game"."KeyEscape"()
/// once the scripts have finished starting (<see cref="AppConst.LuaIsInitOK"/>).
/// </summary>
public sealed class ScreenClick : Behaviour
{
    public const int PhasePress = 1;
    public const int PhaseRelease = 2;

    protected override void Update()
    {
        if (AppConst.IsOpenScreenClick && Input.touchCount == 1)
        {
            var touch = Input.GetTouch(0);
            var phase = touch.phase switch
            {
                TouchPhase.Began => PhasePress,
                TouchPhase.Ended => PhaseRelease,
                _ => 0,
            };
            if (phase != 0) ScriptCall.Call("Game", "ScreenClick", phase, touch.position);
        }
        if (Input.GetKeyDown(KeyCode.Escape) && AppConst.LuaIsInitOK)
            ScriptCall.Call("Game", "KeyEscape");
    }
}
