using Fernwick.Engine;
using Fernwick.Scripting;

// Audio clips and sources. The backend's voice (BackendHandle) stays in C#; filling a caller's
// sample buffer (GetData) cannot reach a script, which only passes copies of tables.
[assembly: LuaBind(typeof(AudioClip), Exclude = ["GetData"])]
[assembly: LuaBind(typeof(AudioSource), Exclude = [".ctor", "BackendHandle"])]
[assembly: LuaBind(typeof(AudioListener), Exclude = [".ctor"])]
