namespace Rivetor.Engine;

/// <summary>How particles are blended into the picture.</summary>
public enum ParticleBlend { Additive, Alpha }
