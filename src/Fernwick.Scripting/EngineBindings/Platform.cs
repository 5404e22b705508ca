using Fernwick.Engine;
using Fernwick.Scripting;

// Screen, input, preferences, time, application and the engine log. Log sinks and captures are
// the host's and the tests' business.
[assembly: LuaBind(typeof(Screen))]
[assembly: LuaBind(typeof(ScreenOrientation))]
[assembly: LuaBind(typeof(SleepTimeout))]
[assembly: LuaBind(typeof(Input))]
[assembly: LuaBind(typeof(Touch))]
[assembly: LuaBind(typeof(TouchPhase))]
[assembly: LuaBind(typeof(KeyCode))]
[assembly: LuaBind(typeof(Preferences))]
[assembly: LuaBind(typeof(Time))]
[assembly: LuaBind(typeof(Application))]
[assembly: LuaBind(typeof(RuntimePlatform))]
[assembly: LuaBind(typeof(NetworkReachability))]
[assembly: LuaBind(typeof(QualitySettings))]
[assembly: LuaBind(typeof(RandomGenerator))]
[assembly: LuaBind(typeof(Log), Exclude = ["Exception", "AddSink", "RemoveSink", "Sinks", "Capture"])]
