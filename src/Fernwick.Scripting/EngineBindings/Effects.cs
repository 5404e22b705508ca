using Fernwick.Engine;
using Fernwick.Scripting;

// Particle systems with their setting modules and value types, the particle renderers (scene and
// canvas), trails and the video player. Components come from AddComponent, so no constructors for
// them; the modules and value types keep theirs, so scripts can build bursts and ranges.
[assembly: LuaBind(typeof(ParticleSystem), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(ParticleSystem.MainModule))]
[assembly: LuaBind(typeof(ParticleSystem.EmissionModule))]
[assembly: LuaBind(typeof(ParticleSystem.ShapeModule))]
[assembly: LuaBind(typeof(ParticleSystem.ColorOverLifetimeModule))]
[assembly: LuaBind(typeof(ParticleSystem.SizeOverLifetimeModule))]
[assembly: LuaBind(typeof(ParticleSystem.MinMaxCurve))]
[assembly: LuaBind(typeof(ParticleSystem.MinMaxGradient))]
[assembly: LuaBind(typeof(ParticleSystem.Burst))]
[assembly: LuaBind(typeof(ParticleSystem.Particle))]
[assembly: LuaBind(typeof(ParticleSystemSimulationSpace))]
[assembly: LuaBind(typeof(ParticleSystemStopBehavior))]
[assembly: LuaBind(typeof(ParticleSystemStopAction))]
[assembly: LuaBind(typeof(ParticleSystemShapeType))]
[assembly: LuaBind(typeof(ParticleSystemCurveMode))]
[assembly: LuaBind(typeof(ParticleSystemGradientMode))]
[assembly: LuaBind(typeof(ParticleSystemRenderer), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(UIParticleSystem), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(TrailRenderer), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(VideoPlayer), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(VideoRenderMode))]
