namespace Fernwick.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>One particle as the system keeps it: position and velocity in the simulation space
    /// (<see cref="MainModule.simulationSpace"/>), its life and its start values.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;

        /// <summary>Seconds it lives in all.</summary>
        public float startLifetime;

        /// <summary>Seconds it has left.</summary>
        public float remainingLifetime;

        public float startSize;
        public Color32 startColor;

        /// <summary>Turn about the view axis in radians.</summary>
        internal float rotationRadians;

        /// <summary>Turn about the view axis in degrees.</summary>
        public float rotation
        {
            readonly get => rotationRadians * (180f / MathF.PI);
            set => rotationRadians = value * (MathF.PI / 180f);
        }

        /// <summary>How far through its life it is: 0 at birth, 1 at death.</summary>
        public readonly float life => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
    }
}
