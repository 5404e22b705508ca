namespace Fernwick.Engine;

/// <summary>Where a particle system keeps its particles.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the emitter's own space: particles move, turn and scale with it.</summary>
    Local = 0,
    /// <summary>In world space: once emitted, particles stay where they are when the emitter moves.</summary>
    World = 1,
}

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with the particles alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every particle at once.</summary>
    StopEmittingAndClear = 0,
    /// <summary>Stop emitting; the particles alive live out their lifetime.</summary>
    StopEmitting = 1,
}

/// <summary>What happens to the emitter's object once a system has stopped and its last particle died.</summary>
public enum ParticleSystemStopAction
{
    None = 0,
    /// <summary>The object is deactivated.</summary>
    Disable = 1,
    /// <summary>The object is destroyed (at the end of the frame).</summary>
    Destroy = 2,
}

/// <summary>The volume new particles start in (see <see cref="ParticleSystem.ShapeModule"/>).</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Inside a sphere of <see cref="ParticleSystem.ShapeModule.radius"/>, moving outwards; radius 0 is a point emitting in every direction.</summary>
    Sphere = 0,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeModule.radius"/> on the local x/y plane, moving along local +z and spreading by up to <see cref="ParticleSystem.ShapeModule.angle"/> towards the rim.</summary>
    Cone = 4,
    /// <summary>Inside a circle of <see cref="ParticleSystem.ShapeModule.radius"/> on the local x/y plane (over <see cref="ParticleSystem.ShapeModule.arc"/> degrees), moving outwards in that plane.</summary>
    Circle = 10,
}

/// <summary>How a <see cref="ParticleSystem.MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode
{
    Constant = 0,
    /// <summary>A random value between the two constants, drawn for each particle.</summary>
    TwoConstants = 3,
}

/// <summary>How a <see cref="ParticleSystem.MinMaxGradient"/> gives its colour.</summary>
public enum ParticleSystemGradientMode
{
    Color = 0,
    /// <summary>A random mix of the two colours, drawn for each particle.</summary>
    TwoColors = 2,
}
