using Fernwick.Engine;
using Fernwick.Scripting;

// Engine classes a headless script needs: Application.Quit ends the run, Time reports the frame.
[assembly: LuaBind(typeof(Application))]
[assembly: LuaBind(typeof(Time))]
