using Fernwick.Engine;
using Fernwick.Scripting;

// Made-up input for tools and headless script tests: presses, pointer moves, wheel, keys and
// touches go into the world's input state and reach the UI on the next frame like real input.
[assembly: LuaBind(typeof(InputSimulation))]
